namespace GrooveSquad.Engine.Core;

/// <summary>
/// A gamepad's buttons by where they sit, named as on an Xbox-style pad: <see cref="A"/> is the bottom face button
/// (the cross on a PlayStation-style pad), <see cref="B"/> the right one (circle), <see cref="X"/> the left one
/// (square), <see cref="Y"/> the top one (triangle).
/// </summary>
public enum GamepadButton
{
    None, DpadUp, DpadDown, DpadLeft, DpadRight, A, B, X, Y, LeftShoulder, RightShoulder, Start, Back,
}
