namespace GrooveSquad.Game.AppFrame.Sheets;

/// <summary>The object shape a JSON array of rows is read into: <c>{"Items":[...]}</c>.</summary>
public class Wrapper<T>
{
    public List<T> Items = new();
}
