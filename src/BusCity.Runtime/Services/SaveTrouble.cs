namespace BusCity.Runtime;

/// <summary>Why a preferences store's changes are not reaching its file.</summary>
public enum SaveTrouble
{
    None,
    /// <summary>The last save failed (no permission, disk full); it is tried again in a while.</summary>
    Unwritable,
    /// <summary>Another copy of the game owns the data folder; this one never writes.</summary>
    InUse,
}
