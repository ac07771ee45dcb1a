using System.Numerics;
using GrooveSquad.Engine.Rendering;

namespace GrooveSquad.Engine.Skeletal;

/// <summary>Something a slot can show, placed in the space of the slot's bone.</summary>
public abstract class Attachment
{
    public string Name { get; }
    protected Attachment(string name) => Name = name;
    public override string ToString() => $"{GetType().Name} {Name}";
}
