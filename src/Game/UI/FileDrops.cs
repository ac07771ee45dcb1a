using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Configs;
using GrooveSquad.Game.Data;
using GrooveSquad.Game.Mixes;
using GrooveSquad.Game.Platform;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.UI;

/// <summary>
/// Files dropped onto the window: a mix file (.json) is imported as My mixes' Import does, with the same limits and
/// checks; anything else is refused with a message. With My mixes open its own message line answers and its list
/// shows the new mix; elsewhere a toast does, and the game stays where it is.
/// </summary>
public sealed class FileDrops : Component
{
    /// <summary>Files taken from one drop; the rest of a larger drop is refused with a message.</summary>
    public const int MaxPerDrop = 20;

    private static readonly string[] AudioExtensions = [".wav", ".opus", ".ogg", ".oga", ".mp3", ".flac", ".m4a", ".aac", ".aif", ".aiff"];

    protected override void Update()
    {
        var dropped = Input.DroppedFiles;
        if (dropped.Count == 0) return;
        for (int i = 0; i < dropped.Count && i < MaxPerDrop; i++) Take(dropped[i]);
        if (dropped.Count > MaxPerDrop)
        {
            Log.Warning($"Dropped files: {dropped.Count - MaxPerDrop} of {dropped.Count} not looked at (at most {MaxPerDrop} a drop)");
            Toast.Show($"Only {MaxPerDrop} files are taken from one drop; drop the other {dropped.Count - MaxPerDrop} again.");
        }
    }

    private void Take(string path)
    {
        // Shown as My mixes shows file names: no hidden or line-breaking characters.
        string name = MusicFolder.DisplayName(Path.TrimEndingDirectorySeparator(path));
        string? refusal = Directory.Exists(path) ? $"{name} is a folder: drop the mix files (.json) in it instead."
            : AudioExtensions.Contains(Path.GetExtension(path).ToLowerInvariant())
                ? $"{name} is an audio file: only mix files (.json) can be imported."
            : !Path.GetExtension(path).Equals(".json", StringComparison.OrdinalIgnoreCase)
                ? $"{name} is not a mix file: only mix files (.json) can be imported."
            : null;
        if (refusal != null)
        {
            Log.Warning($"Dropped file '{path}' refused: {refusal}");
            Toast.Show(refusal);
            return;
        }
        var manager = GetComponent<UIManager>();
        if (manager?.GetScreen<MixesScreen>() is { IsShowing: true } mixes)
        {
            mixes.Import(path);
            return;
        }
        MixImport.Import(path, DataManager.Instance?.GetConfig<CharacterConfigSO>(), outcome =>
            Toast.Show(outcome.Kept ? $"Imported \"{outcome.Mix!.Name}\" into My mixes." : outcome.Message));
    }
}
