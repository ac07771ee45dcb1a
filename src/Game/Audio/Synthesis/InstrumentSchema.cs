/*
 * Fixes the vocabulary of an instrument recipe: per instrument kind, the numeric settings with
 * their defaults, and the text settings with a default and the permitted words. The keys of the
 * kind table are the same strings that Instruments.Render switches on, and the setting names are
 * the ones its renderers look up by key. A new kind or setting therefore has to be added on both
 * sides, spelled identically. The syllable set and the beatbox letters likewise pair with the
 * renderers that interpret a note's syllable.
 */
namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>The settings each instrument kind accepts, with their defaults; anything else in a recipe is a typo.</summary>
internal static class InstrumentSchema
{
    /// <summary>
    /// Numbers maps a setting to its default. Texts maps a setting to its default and the permitted
    /// words, and in the tables below the default is itself one of those words.
    /// </summary>
    public sealed record Kind(IReadOnlyDictionary<string, double> Numbers, IReadOnlyDictionary<string, (string Default, string[] Allowed)> Texts);

    /// <summary>
    /// One empty instance is shared by the kinds without text settings, so an entry added to it
    /// would appear in all of them.
    /// </summary>
    private static readonly Dictionary<string, (string, string[])> NoText = [];

    /// <summary>
    /// Units follow from how the renderers use the values: times are seconds, frequencies hertz,
    /// detune and vibratoDepth cents, pitchEnv semitones, envAmount and lfoCutoff octaves. Lookup
    /// is case-sensitive.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Kind> Kinds = new Dictionary<string, Kind>
    {
        ["kick"] = new(new Dictionary<string, double>
        {
            ["pitchStart"] = 160, ["pitchEnd"] = 48, ["pitchDecay"] = 0.045, ["decay"] = 0.4, ["click"] = 0.2, ["drive"] = 0.3,
            ["beater"] = 0, ["beaterFreq"] = 3500, ["overtone"] = 0, ["harmonics"] = 0, ["harmonicsFreq"] = 300,
        }, NoText),
        ["noise"] = new(new Dictionary<string, double>
        {
            ["freq"] = 6000, ["freqEnd"] = 0, ["q"] = 0.7, ["attack"] = 0.001, ["decay"] = 0.1, ["body"] = 0, ["bodyMix"] = 0,
            ["bodyDecay"] = 0.12, ["bursts"] = 1, ["burstGap"] = 0.011,
        }, new Dictionary<string, (string, string[])>
        {
            // The noise renderer tests for lowpass and bandpass and takes the high-pass output for
            // anything else.
            ["filter"] = ("highpass", ["lowpass", "highpass", "bandpass"]),
            ["shape"] = ("hit", ["hit", "swell", "fall"]),
        }),
        ["synth"] = new(new Dictionary<string, double>
        {
            ["pulseWidth"] = 0.5, ["unison"] = 1, ["detune"] = 0, ["width"] = 0.5, ["sub"] = 0, ["noise"] = 0,
            ["attack"] = 0.005, ["decay"] = 0.2, ["sustain"] = 0.7, ["release"] = 0.1,
            ["cutoff"] = 18000, ["resonance"] = 0.7, ["envAmount"] = 0, ["filterDecay"] = 0.2, ["keyTrack"] = 0,
            ["vibratoRate"] = 5, ["vibratoDepth"] = 0, ["vibratoDelay"] = 0.2, ["glide"] = 0,
            ["pitchEnv"] = 0, ["pitchDecay"] = 0.05, ["drive"] = 0, ["lfoRate"] = 0, ["lfoCutoff"] = 0, ["tremolo"] = 0,
            ["octave"] = 0, ["octaveCutoff"] = 2000,
        }, new Dictionary<string, (string, string[])>
        {
            // The oscillator handles sine, saw and triangle by name; square and pulse share its
            // last branch.
            ["wave"] = ("saw", ["saw", "square", "pulse", "triangle", "sine"]),
        }),
        ["fm"] = new(new Dictionary<string, double>
        {
            ["ratio"] = 2, ["index"] = 1, ["indexDecay"] = 0.3, ["attack"] = 0.002, ["decay"] = 0.8, ["sustain"] = 0,
            ["release"] = 0.08, ["mallet"] = 0, ["tremolo"] = 0, ["tremoloRate"] = 5,
        }, NoText),
        ["pluck"] = new(new Dictionary<string, double>
        {
            ["decay"] = 1.2, ["brightness"] = 0.5, ["release"] = 0.05,
        }, NoText),
        ["voice"] = new(new Dictionary<string, double>
        {
            ["vibratoRate"] = 5.5, ["vibratoDepth"] = 35, ["vibratoDelay"] = 0.18, ["breath"] = 0.04, ["attack"] = 0.04,
            ["release"] = 0.12, ["formantShift"] = 1, ["brightness"] = 0.5, ["robot"] = 0, ["scoop"] = 40,
            ["presence"] = 0.5, ["consonant"] = 0.5, ["unison"] = 1, ["detune"] = 12, ["width"] = 0.6,
            ["bend"] = 0, ["bendRate"] = 4,
        }, NoText),
        ["beatbox"] = new(new Dictionary<string, double>
        {
            ["tone"] = 1, ["decay"] = 1,
        }, NoText),
        ["vinyl"] = new(new Dictionary<string, double>
        {
            ["crackle"] = 25, ["hiss"] = 0.15, ["rumble"] = 0.1,
        }, NoText),
    };

    /// <summary>
    /// A syllable added here also needs an arm in Instruments.Syllable, since one without an arm is
    /// sung as a steady 'a', which is how "ah" works.
    /// </summary>
    public static readonly IReadOnlySet<string> Syllables = new HashSet<string>(StringComparer.Ordinal)
    {
        "la", "oh", "doo", "ya", "ah", "ooh",
    };

    /// <summary>Grid letters of a beatbox part and the nominal drum number each reports in the note list.</summary>
    public static readonly IReadOnlyDictionary<char, int> BeatboxLetters = new Dictionary<char, int>
    {
        ['b'] = 36, ['k'] = 38, ['p'] = 40, ['t'] = 42, ['s'] = 46,
    };
}
