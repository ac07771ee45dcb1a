namespace GrooveSquad.Game.Configs;

/// <summary>A level the object pool can spawn; it has no behaviour of its own yet.</summary>
public class Level
{
    public virtual void OnInit() { }
    public virtual void Clear() { }
}
