namespace GrooveSquad.Engine.Core;

public enum Key
{
    None, Escape, F11, Space, Enter, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9, Alpha0,
    Backspace, Delete, Left, Right, Home, End, R,
    Tab, Up, Down, PageUp, PageDown, M, S, P,
    /// <summary>The last key there is (for loops over them all).</summary>
    Last = P,
}
