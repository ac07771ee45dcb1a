/*
 * Turns the JSON recipes of one folder into checked clip and music recipes, and answers lookups on
 * them by clip name, theme and verse. Load reads the files in name order; ParseTheme reads a
 * theme's settings and instruments first, then hands them to ParseClip, ParseTrack and finally
 * GridNotes or ListedNotes, which place notes in seconds. Music files wait until the clips are
 * known, because ParseMusic checks each layer against them. A fault in a recipe ends the load with
 * a SoundRecipeException, so no half-read book comes out. The private constructor then builds the
 * name tables, which are only read afterwards.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Audio.Synthesis;

/// <summary>
/// The sound recipes of <c>content/sounds/</c>, parsed and checked: one file per theme (tempo, key, the two verse
/// progressions, instruments and the clips made from them), plus music files that arrange a theme's verse clips.
/// </summary>
public sealed class SoundRecipeBook
{
    /// <summary>
    /// Frame counts, verse lengths and the cache header all rest on this rate. ParseClip refuses a
    /// tempo whose verse is not a whole number of samples at it, so another rate can make a recipe
    /// that loads now fail.
    /// </summary>
    public const int SampleRate = 48000;
    public const string MusicName = "bgm";
    public const string ClickName = "click";
    /// <summary>
    /// Part of the text each clip's hash is taken from, and of the music's Json. Changing it makes
    /// the cached clips stale even though no recipe changed, which is needed when the same recipe
    /// would give other samples.
    /// </summary>
    internal const string SynthVersion = "groove-synth 3";

    /// <summary>
    /// How long a verse clip rings on past its verse (echoes, reverb, releases) while the next verse plays, so a
    /// verse that follows another carries its real tail and one that starts from silence carries none.
    /// </summary>
    public const int RingOutFrames = SampleRate * 8 / 5;

    /// <summary>
    /// Holds the verse clips and UI sounds by exact name, but not the music, which has no
    /// ClipRecipe.
    /// </summary>
    private readonly Dictionary<string, ClipRecipe> _clips;
    /// <summary>
    /// Holds the notes of the same clips plus those of the music, so a name can be found here and
    /// still be missing from _clips.
    /// </summary>
    private readonly Dictionary<string, IReadOnlyList<NoteEvent>> _notes;

    /// <summary>The folder the recipes came from.</summary>
    public string Directory { get; }

    /// <summary>Every clip the recipes make: the verse clips, "click" and "bgm", in a fixed order.</summary>
    public IReadOnlyList<string> ClipNames { get; }

    internal IReadOnlyList<ClipRecipe> Clips { get; }
    internal MusicRecipe Music { get; }

    /// <summary>
    /// Keeps the clips in the order given, which sets the order of ClipNames with the music last.
    /// Names must already be unique, since ToDictionary throws on a repeated key.
    /// </summary>
    private SoundRecipeBook(string directory, List<ClipRecipe> clips, MusicRecipe music)
    {
        Directory = directory;
        Clips = clips;
        Music = music;
        _clips = clips.ToDictionary(c => c.Name, StringComparer.Ordinal);
        ClipNames = [.. clips.Select(c => c.Name), music.Name];
        _notes = clips.ToDictionary(c => c.Name, c => c.Notes, StringComparer.Ordinal);
        // Has to follow the filling of _clips: MusicNotes looks up the notes of each layer's clip
        // there.
        _notes[music.Name] = MusicNotes(music);
    }

    /// <summary>The notes of a clip, in time order; unknown names are an error.</summary>
    public IReadOnlyList<NoteEvent> GetNotes(string clipName) =>
        _notes.TryGetValue(clipName, out var notes)
            ? notes
            : throw new KeyNotFoundException($"No sound recipe makes a clip named '{clipName}'.");

    /// <summary>
    /// Exact spelling only, and true for the music as well; FindClip is the lookup that ignores
    /// letter case.
    /// </summary>
    public bool HasClip(string clipName) => _notes.ContainsKey(clipName);

    /// <summary>The verse loops heard together in one verse of a theme: that verse's members and the clips that play in both.</summary>
    public IReadOnlyList<string> VerseSet(string theme, int verse) =>
        Clips.Where(c => c.Theme == theme && c.Loop && (c.Verse == verse || c.Verse == 0)).Select(c => c.Name).ToList();

    /// <summary>The themes that have verse clips, in file order.</summary>
    public IReadOnlyList<string> Themes => Clips.Where(c => c.Loop).Select(c => c.Theme).Distinct().ToList();

    /// <summary>
    /// Throws KeyNotFoundException for an unknown name, and for the music too, although HasClip is
    /// true for it.
    /// </summary>
    internal ClipRecipe GetClip(string name) => _clips[name];

    /// <summary>The theme whose verse clip <paramref name="clipName"/> is (exact name); null for a UI sound, the music or no clip.</summary>
    public string? ThemeOf(string clipName) => _clips.TryGetValue(clipName, out var c) && c.Loop ? c.Theme : null;

    /// <summary>The name of the clip made by the recipes that equals <paramref name="clipName"/> ignoring letter case; null if none.</summary>
    public string? FindClip(string clipName) =>
        _notes.ContainsKey(clipName) ? clipName : ClipNames.FirstOrDefault(n => string.Equals(n, clipName, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Whether <paramref name="name"/> may name a verse clip: letters, digits and '_', starting with a letter. Such
    /// names are file names in the sound cache and keys in catalogue files.
    /// </summary>
    public static bool IsClipKey(string name) =>
        name.Length is > 0 and <= 64 && char.IsAsciiLetter(name[0]) && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>Reads every recipe under <paramref name="contentDir"/>/sounds; throws <see cref="SoundRecipeException"/> naming the file and field of the first fault.</summary>
    public static SoundRecipeBook Load(string contentDir)
    {
        string dir = System.IO.Path.Combine(contentDir, "sounds");
        // The Directory property of this class hides the System.IO type of that name, so the full
        // name is needed here.
        if (!System.IO.Directory.Exists(dir))
            throw new SoundRecipeException(dir, "(folder)", "the sound recipes folder does not exist");
        // GetFiles promises no order. Sorting by ordinal name makes the theme order, and which
        // fault is reported first, the same on each machine.
        var files = System.IO.Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal).ToList();
        if (files.Count == 0)
            throw new SoundRecipeException(dir, "(folder)", "holds no recipe files (*.json)");

        var clips = new List<ClipRecipe>();
        // Music documents stay open until the last theme is read, because a layer can only be
        // checked once the clips exist. The finally block below disposes them, also when a fault
        // ends the load.
        var musicDocs = new List<(string File, JsonDocument Doc)>();
        // Lookups by name ignore letter case (the catalogue's names do), so no two clips may differ by case alone.
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // The key ignores letter case and the value keeps the name as written. That lets the
        // checks below tell a true duplicate from a name that differs by case alone, and demand
        // the exact spelling of a UI sound.
        var spelling = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        try
        {
            foreach (var path in files)
            {
                string file = System.IO.Path.GetFileName(path);
                JsonDocument doc;
                try
                {
                    doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                }
                catch (JsonException ex)
                {
                    throw new SoundRecipeException(file, "(file)", JsonRead.Malformed(ex));
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    throw new SoundRecipeException(file, "(file)", $"cannot be read ({ex.Message})");
                }
                // A "music" field alone marks a music file. The test for an object comes first
                // because TryGetProperty throws on other kinds of value; such a root goes on to
                // ParseTheme instead.
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("music", out _))
                {
                    musicDocs.Add((file, doc));
                    continue;
                }
                // An element read after its document is disposed throws, so what outlives this
                // block has to be copied out, as the raw text of the instruments and the hash text
                // are. ParseTheme returns a finished list, so no parsing is put off until later.
                using (doc)
                {
                    foreach (var clip in ParseTheme(file, doc.RootElement))
                    {
                        if (seen.TryGetValue(clip.Name, out var other))
                            throw new SoundRecipeException(file, $"clips.{clip.Name}",
                                spelling[clip.Name] == clip.Name ? $"is also made by {other}" : $"is also made by {other} as \"{spelling[clip.Name]}\" (names differ by more than letter case)");
                        seen[clip.Name] = file;
                        spelling[clip.Name] = clip.Name;
                        clips.Add(clip);
                    }
                }
            }

            // The UI sounds are the game's own; the verse clips are whatever the theme recipes make.
            foreach (var name in Enum.GetNames<ESound>().Where(n => n != nameof(ESound.None)))
                if (!seen.TryGetValue(name, out _) || spelling[name] != name)
                    throw new SoundRecipeException(dir, $"clips.{name}", "no recipe makes this sound");
            if (musicDocs.Count == 0)
                throw new SoundRecipeException(dir, MusicName, "no music recipe (a file with \"music\": \"bgm\") was found");
            if (musicDocs.Count > 1)
                throw new SoundRecipeException(musicDocs[1].File, "music", $"the music is already made by {musicDocs[0].File}");

            // Cannot meet a repeated key: the loop above has already refused names that are equal,
            // even by letter case.
            var byName = clips.ToDictionary(c => c.Name, StringComparer.Ordinal);
            var music = ParseMusic(musicDocs[0].File, musicDocs[0].Doc.RootElement, byName);
            // The click first (a first start makes it before anything else), then each theme's verse clips in
            // alphabetical order, then the other UI sounds.
            var themeOrder = clips.Where(c => c.Loop).Select(c => c.Theme).Distinct().ToList();
            // The keys are 0 for the click, 1 for verse clips and 2 for the other UI sounds, then
            // the theme's place, then the name. As no two names are equal ignoring case, the name
            // settles each tie.
            var order = clips.OrderBy(c => c.Name == ClickName ? 0 : c.Loop ? 1 : 2).ThenBy(c => c.Loop ? themeOrder.IndexOf(c.Theme) : 0)
                .ThenBy(c => c.Name, StringComparer.OrdinalIgnoreCase).ToList();
            return new SoundRecipeBook(dir, order, music);
        }
        finally
        {
            foreach (var (_, doc) in musicDocs) doc.Dispose();
        }
    }

    // ---- themes -------------------------------------------------------------------------------------------------

    private sealed record ThemeContext(string File, string Name, double Tempo, int Bars, int StepsPerBar, Harmony Key,
        Chord[][] Progressions, double Room, double Damp, double Loudness, Dictionary<string, InstrumentSpec> Instruments, string SettingsJson, Equaliser Eq);

    /// <summary>
    /// The theme settings that go into each clip's hash, in this fixed order whatever the order in
    /// the file. "instruments" and "clips" are left out because ParseClip adds just the ones a clip
    /// uses, so editing one instrument leaves the other clips current. A new setting that shapes
    /// the sound has to be listed here, or clips cached before a change to it would still pass as
    /// current.
    /// </summary>
    private static readonly string[] ThemeKeys = ["theme", "tempo", "key", "mode", "bars", "progressions", "reverb", "loudness", "eq"];

    private static List<ClipRecipe> ParseTheme(string file, JsonElement root)
    {
        var top = new RecipeJson(file, "", root);
        string theme = top.Text("theme", null);
        if (string.IsNullOrWhiteSpace(theme)) throw top.Error("theme", "must name the theme");
        double tempo = top.Number("tempo", null, 40, 240);
        string keyName = top.Text("key", null);
        int tonic = Harmony.PitchClass(keyName);
        if (tonic < 0) throw top.Error("key", $"\"{keyName}\" is not a note name such as \"C\", \"F#\" or \"Bb\"");
        string mode = top.Text("mode", null);
        if (mode is not ("major" or "minor")) throw top.Error("mode", $"must be \"major\" or \"minor\", not \"{mode}\"");
        var key = new Harmony(tonic, mode == "minor");
        // Number gives a double, so 2.5 would pass the range of 1 to 8; the remainder test below
        // refuses it before the cast could cut it to 2.
        double barsValue = top.Number("bars", 2, 1, 8);
        if (barsValue % 1 != 0) throw top.Error("bars", "must be a whole number");
        int bars = (int)barsValue;
        // Four steps to a beat and four beats to a bar; ParseClip divides a beat by the same four
        // to get the length of a step.
        const int stepsPerBar = 16;

        // Index 0 is verse 1 and index 1 is verse 2, each with one chord per bar. The checks and
        // ResolvePitch index these arrays by bar without looking at their length, which is why a
        // progression of any other length is refused below.
        var progressions = new Chord[2][];
        if (top.Has("progressions"))
        {
            var prog = top.Object("progressions");
            for (int v = 0; v < 2; v++)
            {
                string field = $"verse{v + 1}";
                var chords = new List<Chord>();
                foreach (var (i, item) in prog.Array(field, required: true))
                {
                    string f = $"{prog.Field(field)}[{i}]";
                    if (item.ValueKind != JsonValueKind.String) throw top.Error(f, JsonRead.Mismatch("a roman numeral such as \"IV\" or \"vi\"", item));
                    chords.Add(key.ParseChord(item.GetString()!) ?? throw top.Error(f, $"\"{item.GetString()}\" is not a roman numeral chord (I … vii, upper case major, lower case minor, \"o\" diminished)"));
                }
                if (chords.Count != bars) throw top.Error(prog.Field(field), $"must hold one chord per bar ({bars}), not {chords.Count}");
                progressions[v] = [.. chords];
            }
            prog.RejectUnknown();
        }
        else
        {
            // Without progressions both verses stand on the tonic chord in each bar. The two
            // entries are one shared array, so writing to one verse would change the other.
            var tonicChord = key.ParseChord(key.IsMinor ? "i" : "I")!.Value;
            progressions[0] = progressions[1] = Enumerable.Repeat(tonicChord, bars).ToArray();
        }

        // These values hold when there is no "reverb" object. The reads below repeat them as
        // defaults for an object that gives only one of the two, so both places must change
        // together.
        double room = 0.7, damp = 0.5;
        if (top.Has("reverb"))
        {
            var rv = top.Object("reverb");
            room = rv.Number("room", 0.7, 0, 1);
            damp = rv.Number("damp", 0.5, 0, 1);
            rv.RejectUnknown();
        }
        double loudness = top.Number("loudness", -24, -40, -6);
        var eq = top.Has("eq") ? Equaliser.Parse(top.Object("eq")) : Equaliser.Flat;

        var instruments = new Dictionary<string, InstrumentSpec>(StringComparer.Ordinal);
        var instObj = top.Object("instruments");
        foreach (var (name, value) in instObj.Properties())
            instruments[name] = ParseInstrument(file, instObj.Field(name), name, value);

        var settings = new StringBuilder();
        // Takes the text as it stands in the file. Rewriting 120 as 120.0, or writing out a
        // default that was left out, therefore changes the hash and has the theme's clips baked
        // again, though they sound the same.
        foreach (var k in ThemeKeys)
            if (root.TryGetProperty(k, out var p)) settings.Append(k).Append('=').Append(p.GetRawText()).Append('\n');

        var ctx = new ThemeContext(file, theme, tempo, bars, stepsPerBar, key, progressions, room, damp, loudness, instruments, settings.ToString(), eq);
        var clipsObj = top.Object("clips");
        var result = new List<ClipRecipe>();
        foreach (var (name, value) in clipsObj.Properties())
        {
            clipsObj.Get(name);
            result.Add(ParseClip(ctx, clipsObj.Field(name), name, value));
        }
        top.RejectUnknown();
        return result;
    }

    /// <summary>
    /// The schema of the kind decides which numbers and texts are read, with their defaults, so a
    /// field the kind does not list is not read here. The raw text is kept beside the parsed values
    /// for the clip hashes.
    /// </summary>
    private static InstrumentSpec ParseInstrument(string file, string path, string name, JsonElement value)
    {
        var o = new RecipeJson(file, path, value);
        string type = o.Text("type", null);
        if (!InstrumentSchema.Kinds.TryGetValue(type, out var kind))
            throw o.Error(o.Field("type"), $"\"{type}\" is not an instrument kind ({string.Join(", ", InstrumentSchema.Kinds.Keys)})");
        var numbers = new Dictionary<string, double>(StringComparer.Ordinal);
        // The wide range only stops absurd values for fields of any meaning; the checks below
        // narrow it for the fields they know by name.
        foreach (var (k, def) in kind.Numbers) numbers[k] = o.Number(k, def, -100000, 100000);
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, (def, allowed)) in kind.Texts)
        {
            string t = o.Text(k, def);
            if (!allowed.Contains(t)) throw o.Error(o.Field(k), $"must be one of {string.Join(", ", allowed.Select(a => $"\"{a}\""))}, not \"{t}\"");
            texts[k] = t;
        }
        // One list serves all kinds of instrument; a name the kind does not have is passed over
        // because it is missing from numbers.
        foreach (var k in new[] { "decay", "attack", "release", "pitchDecay", "filterDecay", "indexDecay", "bodyDecay" })
            if (numbers.TryGetValue(k, out var d) && d < 0) throw o.Error(o.Field(k), "must not be negative");
        if (numbers.TryGetValue("unison", out var u) && (u < 1 || u > 9 || u % 1 != 0)) throw o.Error(o.Field("unison"), "must be a whole number from 1 to 9");
        o.RejectUnknown();
        return new InstrumentSpec { Name = name, Type = type, Numbers = numbers, Texts = texts, Json = value.GetRawText() };
    }

    /// <summary>
    /// Settles the clip's role, verse and length first, because the tracks need them to check steps
    /// and follow chords. It then merges the tracks' notes into one list and hashes everything the
    /// sound is made from.
    /// </summary>
    private static ClipRecipe ParseClip(ThemeContext t, string path, string name, JsonElement value)
    {
        var o = new RecipeJson(t.File, path, value);
        // The music's name is barred because the constructor stores the music's notes under it in
        // the same table as the clips' notes and would replace those of a clip named so.
        if (!IsClipKey(name) || name == MusicName)
            throw o.Error(path, $"\"{name}\" is not a clip name (letters, digits and '_', starting with a letter; not \"{MusicName}\")");
        string roleText = o.Text("role", null);
        var role = roleText switch
        {
            "beat" => ClipRole.Beat,
            "effect" => ClipRole.Effect,
            "bass" => ClipRole.Bass,
            "chord" => ClipRole.Chord,
            "melody" => ClipRole.Melody,
            "voice" => ClipRole.Voice,
            "ui" => ClipRole.Ui,
            _ => throw o.Error(o.Field("role"), $"must be one of \"beat\", \"effect\", \"bass\", \"chord\", \"melody\", \"voice\", \"ui\", not \"{roleText}\""),
        };
        bool loop = role != ClipRole.Ui;
        // True when the name is a member of ESound in any letter case, None excepted.
        // Enum.TryParse also accepts plain numbers, hence the last test. The two checks below use
        // it differently: a UI clip must match the member's exact spelling, while a verse clip may
        // not match in any case, since lookups ignore case.
        bool uiName = Enum.TryParse<ESound>(name, ignoreCase: true, out var member) && member != ESound.None && !int.TryParse(name, out _);
        if (!loop && !(uiName && member.ToString() == name))
            throw o.Error(path, $"\"{name}\" is not the name of a UI sound the game plays");
        if (loop && uiName)
            throw o.Error(path, $"\"{name}\" is the name of a UI sound, not of a verse clip");
        int verse;
        int frames;
        int totalSteps;
        // A step is a quarter of a beat: at 120 BPM a beat is 0.5 s and a step 0.125 s, or 6000
        // frames.
        double stepSeconds = 60.0 / t.Tempo / 4.0;
        double? peak = null;
        if (loop)
        {
            var v = o.Require("verse");
            // The verse is 1 or 2, 0 for a clip heard in both, and -1 for a one-shot, set in the
            // other branch. CheckHit, CheckBothVerses, ResolvePitch and VerseSet all branch on
            // these values.
            verse = v.ValueKind switch
            {
                JsonValueKind.Number when v.TryGetInt32(out int n) && n is 1 or 2 => n,
                JsonValueKind.String when v.GetString() == "both" => 0,
                _ => throw o.Error(o.Field("verse"), $"must be 1, 2 or \"both\", not {JsonRead.Describe(v)}"),
            };
            totalSteps = t.Bars * t.StepsPerBar;
            // Loops must fit their verse to the sample, or they would drift apart from the beat as
            // they repeat. Two bars at 120 BPM are 32 steps, exactly 192000 frames; at 130 BPM
            // they come to 177230.769 and the tempo is refused. The small tolerance only absorbs
            // floating-point rounding.
            double exact = totalSteps * stepSeconds * SampleRate;
            frames = (int)Math.Round(exact);
            if (Math.Abs(exact - frames) > 1e-6)
                throw o.Error("tempo", $"{t.Tempo} BPM does not give a whole number of samples per verse ({exact:0.###})");
        }
        else
        {
            verse = -1;
            double seconds = o.Number("seconds", null, 0.005, 10);
            frames = (int)Math.Round(seconds * SampleRate);
            // Rounded up so that the steps cover the whole sound: 0.3 s at 120 BPM is 2.4 steps
            // and gives 3. The last step can thus begin inside the clip and end after it.
            totalSteps = (int)Math.Ceiling(seconds / stepSeconds);
            peak = o.Number("peak", 0.3, 0.01, 0.9);
        }
        double gain = o.Number("gain", 0, -12, 12);

        var tracks = new List<TrackRecipe>();
        foreach (var (i, item) in o.Array("tracks", required: true))
            tracks.Add(ParseTrack(t, $"{o.Field("tracks")}[{i}]", item, verse, totalSteps, stepSeconds));
        if (tracks.Count == 0) throw o.Error(o.Field("tracks"), "must hold at least one track");
        o.RejectUnknown();

        // Onset, then part, then pitch gives the same list whatever the order of the tracks, save
        // for notes equal in all three. Syllables are not carried over; they stay on the tracks'
        // own notes.
        var notes = tracks
            .SelectMany(tr => tr.Notes.Select(n => new NoteEvent(n.Onset, n.Duration, n.Pitch, n.Velocity, tr.Part)))
            .OrderBy(n => n.Onset).ThenBy(n => n.Part, StringComparer.Ordinal).ThenBy(n => n.Pitch)
            .ToList();

        // Covers the synth version, the theme's settings, the clip's own text and, below, the
        // instruments its tracks use. A change to any of these gives another hash; a change to an
        // instrument the clip does not use gives the same one.
        var hashText = new StringBuilder()
            .Append(SynthVersion).Append('\n').Append(t.SettingsJson).Append("clip ").Append(name).Append('=').Append(value.GetRawText()).Append('\n');
        foreach (var inst in tracks.Select(tr => tr.Instrument).Distinct())
            hashText.Append("instrument ").Append(inst.Name).Append('=').Append(inst.Json).Append('\n');
        // 32 bytes written as 64 hex digits, the length SoundCache.CheckHeader demands before it
        // compares them with the hash in a file.
        string hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(hashText.ToString())));

        // The clip's gain shifts the theme's loudness: -24 with a gain of 3 gives a target of -21.
        // TargetPeak is set for UI sounds only and stays null for verse clips.
        return new ClipRecipe
        {
            Name = name, File = t.File, Theme = t.Name, Role = role, Verse = verse, Loop = loop, Frames = frames,
            StepSeconds = stepSeconds, TargetLoudness = t.Loudness + gain, TargetPeak = peak,
            ReverbRoom = t.Room, ReverbDamp = t.Damp, Eq = t.Eq, Tracks = tracks, Notes = notes, Hash = hash,
        };
    }

    /// <summary>What reading one track's notes needs to know about the track and its clip.</summary>
    private readonly record struct TrackFrame(ThemeContext Theme, RecipeJson Json, InstrumentSpec Instrument, int Verse, int TotalSteps, double StepSeconds, double Velocity);

    /// <summary>
    /// Reads the fields shared by both ways of writing notes, then lets GridNotes or ListedNotes
    /// make them. Octave, center and perBar bear on listed notes alone; a grid takes its pitch from
    /// "pitch" and repeats by its own length.
    /// </summary>
    private static TrackRecipe ParseTrack(ThemeContext t, string path, JsonElement value, int verse, int totalSteps, double stepSeconds)
    {
        var o = new RecipeJson(t.File, path, value);
        string part = o.Text("part", null);
        if (string.IsNullOrWhiteSpace(part)) throw o.Error(o.Field("part"), "must name the part");
        string instName = o.Text("instrument", null);
        if (!t.Instruments.TryGetValue(instName, out var inst))
            throw o.Error(o.Field("instrument"), $"\"{instName}\" is not an instrument of this theme");
        int octave = (int)o.Number("octave", 4, 0, 8);
        int center = (int)o.Number("center", 64, 24, 100);
        // A missing field and false both give false, true gives true, and any other value is an
        // error rather than being taken as false.
        bool perBar = o.Get("perBar") is { } pb && (pb.ValueKind == JsonValueKind.True || (pb.ValueKind != JsonValueKind.False ? throw o.Error(o.Field("perBar"), JsonRead.Mismatch("true or false", pb)) : false));
        var frame = new TrackFrame(t, o, inst, verse, totalSteps, stepSeconds, o.Number("velocity", 0.8, 0, 1));

        bool hasGrid = o.Has("grid"), hasNotes = o.Has("notes");
        // Equal flags mean that both are present or neither is, so one test refuses both mistakes.
        if (hasGrid == hasNotes) throw o.Error(path, "needs exactly one of \"grid\" and \"notes\"");
        // The MIDI number of the tonic in the track's octave, counted so that C4 is 60: octave 4
        // in C gives 12 * 5 + 0 = 60. Scale degrees and the chord tones c1 to c7 are counted up
        // from here.
        int tonicMidi = 12 * (octave + 1) + t.Key.TonicPc;
        var notes = hasGrid ? GridNotes(frame) : ListedNotes(frame, perBar, tonicMidi, center);
        var gate = Gate(o);
        var track = new TrackRecipe
        {
            Part = part,
            Instrument = inst,
            GainDb = o.Number("gain", 0, -40, 12),
            Pan = o.Number("pan", 0, -1, 1),
            Reverb = o.Number("reverb", 0, 0, 1),
            Delay = o.Number("delay", 0, 0, 1),
            DelaySteps = o.Number("delaySteps", 3, 0.25, 16),
            Feedback = o.Number("feedback", 0.35, 0, 0.9),
            Gate = gate,
            CrushBits = (int)o.Number("crush", 0, 0, 16),
            CrushHold = (int)o.Number("hold", 1, 1, 32),
            Eq = o.Has("eq") ? Equaliser.Parse(o.Object("eq")) : Equaliser.Flat,
            Notes = notes.OrderBy(n => n.Onset).ThenBy(n => n.Pitch).ToList(),
            IsHits = hasGrid,
        };
        o.RejectUnknown();
        return track;
    }

    /// <summary>A "grid" track: one character per step, a bar long (repeated) or the whole verse.</summary>
    private static List<RenderNote> GridNotes(TrackFrame k)
    {
        var (t, o, inst) = (k.Theme, k.Json, k.Instrument);
        var notes = new List<RenderNote>();
        // Spaces and bar lines only help the reader of a recipe; they are taken out before the
        // length is checked and before steps are counted, so the step numbers in errors leave them
        // out too.
        string grid = o.Text("grid", null).Replace(" ", "", StringComparison.Ordinal).Replace("|", "", StringComparison.Ordinal);
        int basePitch = 60;
        if (o.Has("pitch"))
        {
            string p = o.Text("pitch", null);
            basePitch = ParseAbsolute(p) ?? throw o.Error(o.Field("pitch"), $"\"{p}\" is not a note such as \"C2\" or \"F#4\"");
        }
        // For a one-shot TotalSteps can be less than a bar. A grid of a full bar is still accepted
        // then, and its steps beyond the clip are never reached by the loop below.
        if (grid.Length != t.StepsPerBar && grid.Length != k.TotalSteps)
            throw o.Error(o.Field("grid"), $"must be {t.StepsPerBar} steps (one bar, repeated) or {k.TotalSteps} steps long, not {grid.Length}");
        for (int s = 0; s < k.TotalSteps; s++)
        {
            // The remainder repeats a grid of one bar: with 16 characters, step 20 reads character
            // 4. A grid as long as the clip is read once.
            char c = grid[s % grid.Length];
            if (c == '.') continue;
            float vel;
            int pitch = basePitch;
            string syl = "";
            // For a beatbox the letter chooses the sound: it looks up the pitch and is also kept
            // as the syllable. Each hit takes the track's velocity, since the letters leave no
            // room for an accent.
            if (inst.Type == "beatbox")
            {
                if (!InstrumentSchema.BeatboxLetters.TryGetValue(c, out pitch))
                    throw o.Error(o.Field("grid"), $"'{c}' at step {s % grid.Length} is not a beatbox sound (b, k, p, t, s) or a rest (.)");
                vel = (float)k.Velocity;
                syl = c.ToString();
            }
            else
            {
                vel = c switch
                {
                    'x' => 1f,
                    'o' => 0.65f,
                    'g' => 0.35f,
                    _ => throw o.Error(o.Field("grid"), $"'{c}' at step {s % grid.Length} is not a hit (x accent, o normal, g ghost) or a rest (.)"),
                };
                // The three levels are meant for the default velocity of 0.8, at which they stay
                // as they are. A velocity of 0.4 halves them to 0.5, 0.325 and 0.175; a velocity
                // of 1 lifts the accent to 1.25, which the Min below cuts to 1.
                vel *= (float)k.Velocity / 0.8f;
                if (inst.IsTonal) CheckHit(o, o.Field("pitch"), k.Verse, t, basePitch, s);
            }
            notes.Add(new RenderNote(s * k.StepSeconds, k.StepSeconds, pitch, Math.Min(1f, vel), syl));
        }
        return notes;
    }

    /// <summary>A "notes" track: step:length:pitch[:velocity[:syllable]] tokens, once per bar when perBar is set.</summary>
    private static List<RenderNote> ListedNotes(TrackFrame k, bool perBar, int tonicMidi, int center)
    {
        var (t, o) = (k.Theme, k.Json);
        var notes = new List<RenderNote>();
        string text = o.Text("notes", null);
        var tokens = text.Split((char[])[' ', '\n', '\t', '\r', ','], StringSplitOptions.RemoveEmptyEntries);
        // With perBar the tokens are written once for a single bar, so a step must lie below 16
        // and is repeated for each whole bar. A one-shot shorter than a bar gets 0 repeats and so
        // ends in the "holds no notes" error.
        int reps = perBar ? k.TotalSteps / t.StepsPerBar : 1;
        int limit = perBar ? t.StepsPerBar : k.TotalSteps;
        foreach (var token in tokens)
        {
            string where = $"{o.Field("notes")} '{token}'";
            var (step, len, pitchText, vel, syl) = NoteToken(k, token, where, limit);
            for (int r = 0; r < reps; r++)
            {
                double at = step + r * t.StepsPerBar;
                // The last bar serves for steps beyond the progression, which a long one-shot can
                // have; without the limit the chord lookup could run off the array.
                int bar = Math.Min(t.Bars - 1, (int)(at / t.StepsPerBar));
                // The pitch is worked out anew for each repeat, so a perBar token such as c1
                // follows the chord of its own bar. One token can give several notes, as ch does.
                foreach (int pitch in ResolvePitch(o, where, pitchText, t, k.Verse, bar, tonicMidi, center))
                {
                    if (k.Instrument.IsTonal) CheckBothVerses(o, where, k.Verse, t, pitch, (int)at, len);
                    notes.Add(new RenderNote(at * k.StepSeconds, len * k.StepSeconds, pitch, vel, syl));
                }
            }
        }
        if (notes.Count == 0) throw o.Error(o.Field("notes"), "holds no notes");
        return notes;
    }

    /// <summary>
    /// Splits and checks one token but leaves the pitch as text, because its meaning can depend on
    /// the bar. "4:2:c3:0.9" gives step 4, length 2, pitch text "c3", velocity 0.9 and no syllable.
    /// </summary>
    private static (double Step, double Length, string Pitch, float Velocity, string Syllable) NoteToken(TrackFrame k, string token, string where, int limit)
    {
        var o = k.Json;
        var f = token.Split(':');
        if (f.Length is < 3 or > 5) throw o.Error(where, "must be step:length:pitch[:velocity[:syllable]]");
        if (!double.TryParse(f[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double step) || step < 0 || step >= limit)
            throw o.Error(where, $"step must be a number from 0 to below {limit}");
        // The length is measured against the whole clip, not against what is left after the step,
        // so a note near the end may ring past it.
        if (!double.TryParse(f[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double len) || len <= 0 || len > k.TotalSteps)
            throw o.Error(where, $"length must be a number of steps above 0 and at most {k.TotalSteps}");
        float vel = (float)k.Velocity;
        // An empty velocity keeps the track's own, which lets a syllable be given alone, as in
        // "0:4:C4::ah".
        if (f.Length >= 4 && f[3].Length > 0)
        {
            if (!float.TryParse(f[3], NumberStyles.Float, CultureInfo.InvariantCulture, out vel) || vel is < 0 or > 1)
                throw o.Error(where, "velocity must be a number from 0 to 1");
        }
        string syl = f.Length == 5 ? f[4] : "";
        if (k.Instrument.Type == "voice")
        {
            // A voice always needs something to sing, so a note without a syllable gets "ah",
            // which then passes through the same check as a written one.
            if (syl.Length == 0) syl = "ah";
            if (!InstrumentSchema.Syllables.Contains(syl))
                throw o.Error(where, $"\"{syl}\" is not a syllable the voice sings ({string.Join(", ", InstrumentSchema.Syllables)})");
        }
        else if (syl.Length > 0) throw o.Error(where, "only a voice sings syllables");
        return (step, len, f[2], vel, syl);
    }

    /// <summary>The optional "gate": 'x' open and '.' closed steps, repeated over the clip.</summary>
    private static bool[]? Gate(RecipeJson o)
    {
        // Null means no gate at all. An empty pattern is refused below, since a pattern of no
        // steps could not be repeated; "xx." gives true, true, false.
        if (!o.Has("gate")) return null;
        string g = o.Text("gate", null);
        if (g.Length == 0 || g.Any(c => c is not ('x' or '.')))
            throw o.Error(o.Field("gate"), "must be a pattern of 'x' (open) and '.' (closed) steps");
        return g.Select(c => c == 'x').ToArray();
    }

    /// <summary>
    /// A clip heard in both verses plays each bar over that bar's chord of either verse, so a note it holds (two
    /// steps or longer) must not stand a semitone from a tone of either chord.
    /// </summary>
    /// <summary>
    /// A pitched hit (a tuned drum, a woodblock) keeps its pitch whatever the chord, and it rings on past its step:
    /// it must stand clear of a semitone from every chord it plays over, the chords of both verses for a clip
    /// heard in both.
    /// </summary>
    private static void CheckHit(RecipeJson o, string where, int verse, ThemeContext t, int pitch, int step)
    {
        // A one-shot is not tied to a verse, so there is no chord to clash with.
        if (verse < 0) return;
        int bar = Math.Min(t.Bars - 1, step / t.StepsPerBar);
        // Semitones above the tonic, from 0 to 11, to match how chord tones are counted. The
        // remainder of a negative number is negative in C#, hence the added 12: pitch 0 in the key
        // of A gives -9, which becomes 3.
        int pc = ((pitch - t.Key.TonicPc) % 12 + 12) % 12;
        for (int v = 1; v <= t.Progressions.Length; v++)
        {
            if (verse != 0 && verse != v) continue;
            var chord = t.Progressions[v - 1][bar];
            foreach (int tone in new[] { chord.Root, chord.Root + chord.Third, chord.Root + chord.Fifth })
            {
                int d = ((pc - tone) % 12 + 12) % 12;
                // A distance of 1 is a semitone above the tone and 11 a semitone below it, in any
                // octave. Over a C chord (0, 4, 7) F is 5 - 4 = 1 and is refused, while D gives 2,
                // 10 and 7 and passes. The chord's seventh is not tested.
                if (d is 1 or 11)
                    throw o.Error(where, $"the pitched hit {SoundAnalysis.NoteName(pitch)} at step {step} stands a semitone from the chord {chord.Symbol} of bar {bar + 1} in verse {v}; give it a pitch that fits every chord it plays over");
            }
        }
    }

    /// <summary>
    /// Applies CheckHit's semitone test to listed notes, but only for a clip heard in both verses
    /// and only for notes of two steps or more; shorter ones may pass through a clash. The chords
    /// are those of the bar the note starts in, one from each verse.
    /// </summary>
    private static void CheckBothVerses(RecipeJson o, string where, int verse, ThemeContext t, int pitch, int step, double steps)
    {
        if (verse != 0 || steps < 2) return;
        int bar = Math.Min(t.Bars - 1, step / t.StepsPerBar);
        int pc = ((pitch - t.Key.TonicPc) % 12 + 12) % 12;
        foreach (var progression in t.Progressions)
        {
            var chord = progression[bar];
            foreach (int tone in new[] { chord.Root, chord.Root + chord.Third, chord.Root + chord.Fifth })
            {
                int d = ((pc - tone) % 12 + 12) % 12;
                if (d is 1 or 11)
                    throw o.Error(where, $"note {pitch} held at step {step} stands a semitone from the chord {chord.Symbol} of bar {bar + 1}; a clip that plays in both verses must fit the chords of both");
            }
        }
    }

    /// <summary>
    /// Turns the pitch text into MIDI numbers, trying chord tones first, then scale degrees, then
    /// note names. Letter case matters: "c3" is the third of the current chord, "C3" is a note.
    /// Only ch and ch7 give more than one pitch.
    /// </summary>
    private static List<int> ResolvePitch(RecipeJson o, string where, string token, ThemeContext t, int verse, int bar, int tonicMidi, int center)
    {
        int shift = 0;
        string body = token;
        int sign = token.LastIndexOfAny(['+', '-']);
        // Only chord and degree tokens, which begin with a small c or s, take an octave shift:
        // "c1+1" splits into "c1" and 1. The minus in "C-1" is left alone, because there it
        // belongs to the octave of a note name.
        if (sign > 0 && (token[0] is 'c' or 's'))
        {
            if (!int.TryParse(token[sign..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out shift) || Math.Abs(shift) > 4)
                throw o.Error(where, "octave shift must be +1 … +4 or -1 … -4");
            body = token[..sign];
        }
        if (body is "ch" or "ch7" || (body.Length == 2 && body[0] == 'c' && char.IsDigit(body[1])))
        {
            // Such a clip sounds over two progressions at once in effect, so no single chord could
            // be followed. This and the next check also keep the index verse - 1 below inside the
            // array.
            if (verse == 0)
                throw o.Error(where, "a clip that plays in both verses cannot follow a chord; give it notes that fit the chords of both verses");
            if (verse < 0)
                throw o.Error(where, "a one-shot has no chord to follow");
            var chord = t.Progressions[verse - 1][bar];
            if (body is "ch" or "ch7")
            {
                var tones = new List<int> { chord.Root, chord.Root + chord.Third, chord.Root + chord.Fifth };
                if (body == "ch7") tones.Add(chord.Root + chord.Seventh);
                return tones.Select(iv =>
                {
                    int pc = (t.Key.TonicPc + iv) % 12;
                    // Puts each tone in the twelve semitones from center - 6 to center + 5, so the
                    // chords of a progression stay in one register instead of jumping with their
                    // roots. With a center of 64 the range is 58 to 69, and a C chord comes out as
                    // 60, 64 and 67.
                    int m = center - 6 + (((pc - (center - 6)) % 12) + 12) % 12;
                    return m + 12 * shift;
                }).ToList();
            }
            // Single chord tones rise from the track's octave and are not folded around center: in
            // C at octave 4, a chord rooted 7 semitones up gives 67 for c1.
            int root = tonicMidi + chord.Root;
            int offset = body[1] switch
            {
                '1' => 0,
                '3' => chord.Third,
                '5' => chord.Fifth,
                '7' => chord.Seventh,
                _ => throw o.Error(where, "chord tones are c1, c3, c5 and c7"),
            };
            return [root + offset + 12 * shift];
        }
        if (body.Length >= 2 && body[0] == 's' && int.TryParse(body[1..], NumberStyles.None, CultureInfo.InvariantCulture, out int deg))
        {
            if (deg is < 1 or > 15) throw o.Error(where, "scale degrees run from s1 to s15");
            // Degrees past the seventh go on into the next octave. In C major at octave 4, s9 has
            // index 8, so it takes the scale's second note, 2, and adds 12: 60 + 2 + 12 = 74.
            int idx = deg - 1;
            return [tonicMidi + t.Key.Scale[idx % 7] + 12 * (idx / 7) + 12 * shift];
        }
        return [ParseAbsolute(token) ?? throw o.Error(where, $"\"{token}\" is not a pitch (a note such as C4, a scale degree s1 … s15, a chord tone c1/c3/c5/c7, or ch/ch7 for the chord)")];
    }

    /// <summary>
    /// Reads a note name with its octave, from -1 to 8, and returns null for anything else, so that
    /// each caller can word its own error.
    /// </summary>
    private static int? ParseAbsolute(string token)
    {
        if (token.Length < 2) return null;
        // A second character of '#' or 'b' counts as an accidental only when something follows it,
        // as the octave must.
        int nameLen = token.Length >= 3 && (token[1] is '#' or 'b') ? 2 : 1;
        int pc = Harmony.PitchClass(token[..nameLen]);
        if (pc < 0) return null;
        if (!int.TryParse(token[nameLen..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int oct) || oct is < -1 or > 8) return null;
        // Counts from the plain letter and then moves by the accidental, so the octave stays that
        // of the letter: Cb4 is 60 - 1 = 59 and B#3 is 59 + 1 = 60. Using pc, which wraps within
        // the octave, would put Cb4 at 71.
        int raw = 12 * (oct + 1) + Harmony.PitchClass(token[..1]) + (nameLen == 2 ? (token[1] == '#' ? 1 : -1) : 0);
        return raw is >= 0 and <= 127 ? raw : null;
    }

    // ---- music --------------------------------------------------------------------------------------------------

    private static MusicRecipe ParseMusic(string file, JsonElement root, Dictionary<string, ClipRecipe> clips)
    {
        var o = new RecipeJson(file, "", root);
        string name = o.Text("music", null);
        // The name must be both the one used in this class and a member of EMusic in the same
        // letter case.
        if (name != MusicName || !Enum.TryParse<EMusic>(name, false, out _))
            throw o.Error("music", $"\"{name}\" is not a music the game plays (\"{MusicName}\")");
        string theme = o.Text("theme", null);
        var themeClips = clips.Values.Where(c => c.Theme == theme && c.Loop).ToList();
        if (themeClips.Count == 0) throw o.Error("theme", $"\"{theme}\" is not a theme with verse clips");
        double loudness = o.Number("loudness", -16, -40, -6);
        double ceiling = o.Number("ceiling", 14, 3, 30);
        var verses = new List<IReadOnlyList<(string, double)>>();
        foreach (var (si, sec) in o.Array("sections", required: true))
        {
            var s = new RecipeJson(file, $"sections[{si}]", sec);
            int cycles = (int)s.Number("cycles", 1, 1, 64);
            // The value is not used; reading it takes "name" as a field of the section before
            // RejectUnknown runs.
            s.Text("name", "");
            var layers = new List<(string V1, string V2, double Gain)>();
            foreach (var (li, layer) in s.Array("layers", required: true))
            {
                string lf = $"{s.Field("layers")}[{li}]";
                // A layer may be given bare, as a name or a pair, or wrapped in an object that
                // adds a gain. Both forms end up in names, so one set of checks serves them; a
                // bare layer has a gain of 0.
                JsonElement names = layer;
                double gain = 0;
                if (layer.ValueKind == JsonValueKind.Object)
                {
                    var lo = new RecipeJson(file, lf, layer);
                    names = lo.Require("clips");
                    gain = lo.Number("gain", 0, -40, 12);
                    lo.RejectUnknown();
                }
                var list = names.ValueKind switch
                {
                    JsonValueKind.String => [names.GetString()!],
                    JsonValueKind.Array when names.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String) => names.EnumerateArray().Select(e => e.GetString()!).ToList(),
                    _ => throw o.Error(lf, "must be a clip name, a [verse 1, verse 2] pair of clip names, or an object with \"clips\" and \"gain\""),
                };
                if (list.Count is < 1 or > 2) throw o.Error(lf, "must name one clip (both verses) or two (verse 1, verse 2)");
                // With one name both variables hold it, and the loop below checks it for both
                // verses. A single name is therefore accepted only for a clip marked "both"; a
                // clip of verse 1 needs a partner for verse 2.
                string v1 = list[0], v2 = list[^1];
                foreach (var (clipName, v) in new[] { (v1, 1), (v2, 2) })
                {
                    var c = themeClips.FirstOrDefault(x => x.Name == clipName)
                        ?? throw o.Error(lf, $"\"{clipName}\" is not a verse clip of {theme}");
                    if (c.Verse != 0 && c.Verse != v)
                        throw o.Error(lf, $"\"{clipName}\" belongs to verse {c.Verse}, not verse {v}");
                }
                layers.Add((v1, v2, gain));
            }
            s.RejectUnknown();
            // Each cycle adds verse 1 and then verse 2, so a section of 3 cycles adds 6 entries
            // and an even index in verses is always a first verse.
            for (int c = 0; c < cycles; c++)
            {
                verses.Add(layers.Select(l => (l.V1, l.Gain)).ToList());
                verses.Add(layers.Select(l => (l.V2, l.Gain)).ToList());
            }
        }
        if (verses.Count == 0) throw o.Error("sections", "must hold at least one section");
        o.RejectUnknown();
        // The hashes of the clips in use are added to the music's own text, so a change to any of
        // them changes Json even when the music file stays the same. Sorting the distinct names
        // keeps the text steady.
        var used = verses.SelectMany(v => v.Select(l => l.Item1)).Distinct().OrderBy(n => n, StringComparer.Ordinal);
        string json = SynthVersion + "\n" + root.GetRawText() + "\n" + string.Join("\n", used.Select(n => n + "=" + clips[n].Hash));
        // One verse clip's length stands for all: clips read from the same theme file share its
        // tempo and bars, and so its number of frames per verse.
        return new MusicRecipe
        {
            Name = name, File = file, Theme = theme, TargetLoudness = loudness, CeilingDb = ceiling, Verses = verses,
            VerseFrames = themeClips[0].Frames, Json = json,
        };
    }

    /// <summary>
    /// Lays the notes of each verse's clips end to end. The start of a verse comes from its frames,
    /// not from the tempo, so notes line up with the samples: at 192000 frames a verse lasts 4 s
    /// and the third starts at 8 s. Parts get the clip's name in front, which keeps equal part
    /// names of different clips apart. Layer gains do not touch the velocities.
    /// </summary>
    private List<NoteEvent> MusicNotes(MusicRecipe music)
    {
        var list = new List<NoteEvent>();
        double verseSeconds = (double)music.VerseFrames / SampleRate;
        for (int v = 0; v < music.Verses.Count; v++)
            foreach (var (clip, _) in music.Verses[v])
                foreach (var n in _clips[clip].Notes)
                    list.Add(n with { Onset = n.Onset + v * verseSeconds, Part = clip + "." + n.Part });
        return list.OrderBy(n => n.Onset).ThenBy(n => n.Part, StringComparer.Ordinal).ToList();
    }
}
