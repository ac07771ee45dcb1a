namespace GrooveSquad.Engine.Audio;

/// <summary>Fills <paramref name="interleavedStereo"/> with the next frames of output; called on the audio thread.</summary>
public delegate void AudioRenderCallback(Span<float> interleavedStereo);
