namespace GrooveSquad.Game.Platform;

/// <summary>A request to the store's review service; done on a later frame, with an error code (0 is success).</summary>
public sealed class ReviewOperation<T>
{
    public bool IsDone { get; private set; }
    public int Error { get; private set; }
    public T? Result { get; private set; }

    public void Complete(int error, T? result)
    {
        Error = error;
        Result = result;
        IsDone = true;
    }
}
