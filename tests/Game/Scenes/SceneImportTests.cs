/*
 * Checks two layout rules by reading source files as plain text and matching them with regular
 * expressions, so none of the checked types is loaded. Both tests take their files from Sources,
 * collect offenders in a list and assert once at the end, so a single failure names every
 * offending file.
 */
using System.Text.RegularExpressions;

namespace Carrera.Tests.Game.Scenes;

/// <summary>
/// The scenes are the top of the game: their builders import the rooms, never the other way round. Every folder
/// is its own namespace, so an upward import shows as a using line, and this test reads them.
/// </summary>
public sealed partial class SceneImportTests
{
    /// <summary>
    /// The game folder sits beside the assets folder: assets at /r/assets give /r/game.
    /// </summary>
    private static string Game => Path.Combine(Path.GetDirectoryName(GameHarness.RepoAssets)!, "game");

    [GeneratedRegex(@"^\s*using\s+(?:static\s+)?(?:\w+\s*=\s*)?Carrera\.Game\.Scenes\b[^;]*;", RegexOptions.Multiline)]
    private static partial Regex ScenesImport();

    /// <summary>
    /// Matches the file-scoped form only, since the semicolon must follow the name; a namespace
    /// with braces is reported as having none.
    /// </summary>
    [GeneratedRegex(@"^namespace\s+([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex Namespace();

    /// <summary>
    /// Separators on both sides make the test match a whole folder name, so a folder called
    /// "objects" is still read.
    /// </summary>
    private static IEnumerable<string> Sources(string folder) =>
        Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal));

    [Fact]
    public void No_file_outside_the_scenes_imports_a_scene_namespace()
    {
        var scenes = Path.Combine(Game, "scenes") + Path.DirectorySeparatorChar;
        var upward = new List<string>();
        foreach (var f in Sources(Game))
        {
            if (f.StartsWith(scenes, StringComparison.Ordinal)) continue;
            var text = File.ReadAllText(f);
            // The second check catches fully qualified names used without an import; it reads raw
            // text, so a mention in a comment or string counts too.
            if (ScenesImport().IsMatch(text) || text.Contains("Carrera.Game.Scenes.", StringComparison.Ordinal))
                upward.Add(Path.GetRelativePath(Game, f));
        }
        Assert.True(upward.Count == 0, "these files reach up into the scenes: " + string.Join(", ", upward));
    }

    [Fact]
    public void Every_file_of_the_game_and_the_host_is_in_its_folders_namespace()
    {
        var root = Path.GetDirectoryName(Game)!;
        var wrong = new List<string>();
        foreach (var (folder, top) in new[] { ("game", "Carrera.Game"), ("desktop", "Carrera.Desktop") })
        {
            foreach (var f in Sources(Path.Combine(root, folder)))
            {
                var m = Namespace().Match(File.ReadAllText(f));
                var dir = Path.GetRelativePath(Path.Combine(root, folder), Path.GetDirectoryName(f)!);
                // A file directly in game has depth 0 and needs 2 segments; one in game/ui has
                // depth 1 and needs 3, as in Carrera.Game.UI. The folder's spelling is not
                // compared.
                int depth = dir == "." ? 0 : dir.Split(Path.DirectorySeparatorChar).Length;
                // one namespace segment per folder below the project
                if (!m.Success || !m.Groups[1].Value.StartsWith(top, StringComparison.Ordinal) || m.Groups[1].Value.Split('.').Length != 2 + depth)
                    wrong.Add(Path.GetRelativePath(root, f) + (m.Success ? " (" + m.Groups[1].Value + ")" : " (no namespace)"));
            }
        }
        Assert.True(wrong.Count == 0, "not in their folder's namespace: " + string.Join(", ", wrong));
    }
}
