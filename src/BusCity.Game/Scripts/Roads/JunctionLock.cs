namespace BusCity.Game;

/// <summary>
/// The one junction lock a vehicle holds at a time, kept in the vehicle's own name: taking another
/// frees the first, renewing it restores a record cleared from outside (the bus, a streetcar), and
/// releasing frees exactly this vehicle's share. A field of the vehicle (a struct: nothing to allocate).
/// </summary>
public struct JunctionLock
{
    /// <summary>The junction held, if any.</summary>
    public IntersectionVariables? At { get; private set; }

    /// <summary>Whether the lock held is the left-turn lock.</summary>
    public bool Left { get; private set; }

    public void Take(object who, IntersectionVariables iv, string pos, bool left)
    {
        if (At != iv) Release(who);
        At = iv;
        Left = left;
        Keep(who, pos);
    }

    public readonly void Keep(object who, string pos) => At?.Hold(who, pos, Left);

    public void Release(object who)
    {
        var iv = At;
        At = null;
        iv?.Release(who);
    }
}
