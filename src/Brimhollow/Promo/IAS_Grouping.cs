namespace Brimhollow;

/// <summary>One main-view screen during a fetch: its number and the labels of its eligible entries (only their count is used).</summary>
public sealed class IAS_Grouping
{
    public int ScreenID;
    public List<string> SlotIDs = new();
}
