using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

/// <summary>Opens a web address in the user's browser.</summary>
public interface IUrlOpener
{
    /// <summary>Returns whether the opener was started; a refused or failed address is logged.</summary>
    bool Open(string url);
}
