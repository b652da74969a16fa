namespace Brimhollow;

/// <summary>Opens a web page outside the game (store pages). Main thread.</summary>
public interface IUrlOpener
{
    /// <summary>Opens the page; false when the address was refused or could not be handed on.</summary>
    bool Open(string url);
}
