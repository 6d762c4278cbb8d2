using BusCity.Runtime;

namespace BusCity.Game;

/// <summary>The shared record of one intersection: its crossing locks and whether it has lights.
/// AI cars hold the locks through <see cref="Hold"/> and <see cref="Release"/>, which keep count of
/// every holder: one holder leaving never clears the record while others still hold it.</summary>
public sealed class IntersectionVariables : Behaviour
{
    public bool busy;
    public string intersectionPos = "";
    public bool busyLeft;
    public string intersectionLeftPos = "";
    public bool withSignal = true;

    /// <summary>The approach a lock shows while holders from more than one approach hold it.</summary>
    public const string SharedPos = "Several";

    private struct Holder
    {
        public object Who;
        public string Pos;
        public bool Left;
    }

    private readonly List<Holder> _holders = new();

    // Room for a full junction up front (a cloned record starts with an empty list): taking a lock
    // mid-drive allocates nothing.
    protected override void Awake()
    {
        if (_holders.Capacity < HolderRoom) _holders.Capacity = HolderRoom;
    }

    private const int HolderRoom = 32;

    /// <summary>Takes or renews <paramref name="who"/>'s lock (the left-turn lock or the crossing lock)
    /// from approach <paramref name="pos"/>, merged with what the record already shows.</summary>
    public void Hold(object who, string pos, bool left)
    {
        int i = IndexOf(who);
        var h = new Holder { Who = who, Pos = pos, Left = left };
        if (i >= 0) _holders[i] = h;
        else _holders.Add(h);
        Show(pos, left);
    }

    /// <summary>Frees <paramref name="who"/>'s lock; what the remaining holders hold stays shown.</summary>
    public void Release(object who)
    {
        int i = IndexOf(who);
        if (i < 0) return;
        bool left = _holders[i].Left;
        _holders.RemoveAt(i);
        if (left)
        {
            busyLeft = false;
            intersectionLeftPos = "";
        }
        else
        {
            busy = false;
            intersectionPos = "";
        }
        foreach (var h in _holders)
            if (h.Left == left) Show(h.Pos, left);
    }

    private void Show(string pos, bool left)
    {
        if (left)
        {
            if (!busyLeft) intersectionLeftPos = pos;
            else if (intersectionLeftPos != pos) intersectionLeftPos = SharedPos;
            busyLeft = true;
        }
        else
        {
            if (!busy) intersectionPos = pos;
            else if (intersectionPos != pos) intersectionPos = SharedPos;
            busy = true;
        }
    }

    private int IndexOf(object who)
    {
        for (int i = 0; i < _holders.Count; i++)
            if (ReferenceEquals(_holders[i].Who, who)) return i;
        return -1;
    }
}
