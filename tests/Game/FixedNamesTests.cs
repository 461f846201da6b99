/*
 * Checks the table in docs/fixed-names.md against the two built assemblies and the source files it
 * names. Rows are parsed once, on first use, and shared by the four tests. The first test checks
 * the form of each row; the others take only well-formed rows of their kind and look up types and
 * members by reflection, and texts by pattern. Sources are searched with comments removed. Each
 * test gathers its faults and reports them together, so one run shows every row it found wrong.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Carrera.Game.State;
using Carrera.Platform.Core;

namespace Carrera.Tests.Game;

/// <summary>
/// docs/fixed-names.md against the build: every type, member and text that scenes, stored files, logs and
/// callers depend on is still there under its exact spelling, in the file the list says. A rename of one of
/// them (an English name for a Spanish one, a fixed typo) fails here with the row that names it.
/// </summary>
public sealed class FixedNamesTests
{
    /// <summary>
    /// One type from each assembly is enough to reach it. A listed type that lives in any other
    /// assembly is reported as missing.
    /// </summary>
    private static readonly Assembly[] Assemblies = { typeof(ControlInterface).Assembly, typeof(Behaviour).Assembly };

    private static readonly string[] TypeKinds = { "class", "struct", "delegate" };
    private static readonly string[] MemberKinds = { "field", "property", "method", "event" };
    /// <summary>
    /// The kinds looked for as a whole string literal. A new kind in the list must be added to one
    /// of these arrays, or the row check reports it as unknown.
    /// </summary>
    private static readonly string[] TextKinds =
    {
        "log line", "log value", "object name", "store key", "file name", "scene name", "animation state",
        "material property", "difficulty name", "label text", "axis name",
    };

    /// <summary>Texts that the code spells as identifiers: a delayed call by <c>nameof</c>, a JSON key as the record's field.</summary>
    private static readonly string[] IdentifierKinds = { "delayed call", "JSON key" };

    private sealed record Row(int Line, string Name, string Kind, string[] Files)
    {
        public override string ToString() => $"line {Line}: {Name} ({Kind}, {string.Join(", ", Files)})";
    }

    /// <summary>
    /// The tests run from a build output folder, so this climbs from there to the first folder that
    /// holds Carrera.sln, and throws if it passes the top of the drive.
    /// </summary>
    private static readonly Lazy<string> Root = new(() =>
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Carrera.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Carrera.sln above " + AppContext.BaseDirectory);
    });

    /// <summary>
    /// Matches exactly three cells, so tables with another number of columns and ordinary prose are
    /// passed over. A cell cannot itself contain a bar.
    /// </summary>
    private static readonly Regex TableRow = new(@"^\|(?<name>[^|]+)\|(?<kind>[^|]+)\|(?<files>[^|]+)\|\s*$", RegexOptions.CultureInvariant);

    /// <summary>Every table row of the list but the headers and the rules under them.</summary>
    private static readonly Lazy<List<Row>> Rows = new(() =>
    {
        var rows = new List<Row>();
        var lines = File.ReadAllLines(Path.Combine(Root.Value, "docs", "fixed-names.md"));
        for (int i = 0; i < lines.Length; i++)
        {
            var m = TableRow.Match(lines[i]);
            if (!m.Success) continue;
            string name = m.Groups["name"].Value.Trim(), kind = m.Groups["kind"].Value.Trim();
            if (name == "Name" || name.StartsWith("---", StringComparison.Ordinal)) continue;
            var files = m.Groups["files"].Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            // i + 1 gives the line as a text editor counts it, so a fault leads straight to its
            // row.
            rows.Add(new Row(i + 1, name, kind, files));
        }
        return rows;
    });

    /// <summary>
    /// A code cell needs something between its backticks, while a text cell may be empty between
    /// its quotes. Inner only cuts off the first and last character, so call it after one of these
    /// checks.
    /// </summary>
    private static bool IsCode(string cell) => cell.Length > 2 && cell[0] == '`' && cell[^1] == '`';
    private static bool IsText(string cell) => cell.Length >= 2 && cell[0] == '"' && cell[^1] == '"';
    private static string Inner(string cell) => cell[1..^1];

    /// <summary>
    /// "static field" gives (true, "field") and "field" gives (false, "field"). Type kinds are
    /// compared unsplit, so "static class" is not a known kind.
    /// </summary>
    private static (bool isStatic, string kind) Split(string kind) =>
        kind.StartsWith("static ", StringComparison.Ordinal) ? (true, kind["static ".Length..]) : (false, kind);

    /// <summary>The file's code without its comments, so that a name only a comment still mentions is not found.</summary>
    private static string Source(string file) => WithoutComments(File.ReadAllText(Path.Combine(Root.Value, file)));

    /// <summary>
    /// Walks the text once, with i always at the start of a comment, a literal or a plain
    /// character. Line breaks after // comments stay, so code on the next line is not joined to the
    /// one before.
    /// </summary>
    private static string WithoutComments(string code)
    {
        var sb = new System.Text.StringBuilder(code.Length);
        int i = 0;
        while (i < code.Length)
        {
            char c = code[i];
            char next = i + 1 < code.Length ? code[i + 1] : '\0';
            if (c == '/' && next == '/')
            {
                while (i < code.Length && code[i] != '\n') i++;
            }
            else if (c == '/' && next == '*')
            {
                int end = code.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? code.Length : end + 2;
                sb.Append(' ');
            }
            else if (c == '"' || c == '\'')
            {
                // A literal is copied whole: a "//" inside one is text, not a comment.
                bool verbatim = i > 0 && code[i - 1] == '@' || i > 1 && code[i - 1] == '$' && code[i - 2] == '@';
                // The start is kept so that the literal can be copied with its quotes, which the
                // text check searches for. A line break also ends the scan, so a lone quote mark
                // cannot swallow the lines after it.
                int start = i++;
                while (i < code.Length && code[i] != c && code[i] != '\n')
                {
                    // Steps over the escaped character, so the \" in "a\"b" does not end the
                    // literal. In a verbatim string a backslash is plain text.
                    if (code[i] == '\\' && !verbatim) i++;
                    i++;
                }
                // The escape step can carry i past the end of the text, and Append would throw on
                // a range that long.
                i = Math.Min(i + 1, code.Length);
                sb.Append(code, start, i - start);
            }
            else
            {
                sb.Append(c);
                i++;
            }
        }
        return sb.ToString();
    }

    private static void NoFaults(List<string> faults) =>
        Assert.True(faults.Count == 0, "docs/fixed-names.md and the code disagree:\n" + string.Join("\n", faults));

    /// <summary>
    /// The other tests silently skip rows whose name is not in backticks or quotes as its kind
    /// requires. This test reports those rows, so a badly written one cannot pass unchecked.
    /// </summary>
    [Fact]
    public void Every_row_of_the_list_is_a_kind_the_check_knows_and_names_existing_files()
    {
        var rows = Rows.Value;
        Assert.NotEmpty(rows);
        var faults = new List<string>();
        foreach (var r in rows)
        {
            var (_, bare) = Split(r.Kind);
            bool type = TypeKinds.Contains(r.Kind), member = MemberKinds.Contains(bare);
            bool text = TextKinds.Contains(r.Kind) || IdentifierKinds.Contains(r.Kind);
            // The chain reports at most one fault of form for a row; the files are checked
            // separately below.
            if (!type && !member && !text) faults.Add($"{r}: unknown kind");
            else if ((type || member) && !IsCode(r.Name)) faults.Add($"{r}: a type or member goes in backticks");
            else if (type && Inner(r.Name).Contains('.')) faults.Add($"{r}: a type row names a member");
            else if (member && !Inner(r.Name).Contains('.')) faults.Add($"{r}: a member row is written Type.member");
            else if (text && !IsText(r.Name)) faults.Add($"{r}: a text goes in double quotes");
            if (r.Files.Length == 0) faults.Add($"{r}: no file given");
            foreach (var f in r.Files)
                if (!File.Exists(Path.Combine(Root.Value, f))) faults.Add($"{r}: {f} does not exist");
            if ((type || member) && r.Files.Length != 1) faults.Add($"{r}: a type or member lives in one file");
        }
        NoFaults(faults);
    }

    /// <summary>
    /// Compares the simple name without its namespace and includes nested types, so several types
    /// can match. The callers accept a row if any one of them fits.
    /// </summary>
    private static List<Type> TypesNamed(string name) =>
        Assemblies.SelectMany(a => a.GetTypes()).Where(t => string.Equals(t.Name, name, StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The runtime treats a delegate as a class and an enum as a value type, so both are ruled out
    /// explicitly. A record class counts as "class".
    /// </summary>
    private static bool IsKind(Type t, string kind) => kind switch
    {
        "delegate" => typeof(Delegate).IsAssignableFrom(t),
        "struct" => t.IsValueType && !t.IsEnum,
        "class" => t.IsClass && !typeof(Delegate).IsAssignableFrom(t),
        _ => false,
    };

    [Fact]
    public void Every_listed_type_exists_under_its_exact_name_and_kind_in_the_file_given()
    {
        var faults = new List<string>();
        foreach (var r in Rows.Value.Where(r => TypeKinds.Contains(r.Kind) && IsCode(r.Name)))
        {
            string name = Inner(r.Name);
            var found = TypesNamed(name);
            if (found.Count == 0) { faults.Add($"{r}: no such type in {string.Join(" or ", Assemblies.Select(a => a.GetName().Name))}"); continue; }
            if (!found.Any(t => IsKind(t, r.Kind))) faults.Add($"{r}: the type is not a {r.Kind}");
            // Reflection cannot tell which file holds a type, so the declaration is sought in the
            // source. For a delegate the return type stands between the keyword and the name, as
            // in "delegate void Name", hence the longer branch.
            var declared = new Regex(@"\b(class|struct|record|delegate\s+[\w?<>,\s]+?)\s+" + Regex.Escape(name) + @"\b");
            // A missing file is passed over here because the row check already reports it.
            if (File.Exists(Path.Combine(Root.Value, r.Files[0])) && !declared.IsMatch(Source(r.Files[0])))
                faults.Add($"{r}: not declared in {r.Files[0]}");
        }
        NoFaults(faults);
    }

    private const BindingFlags Declared =
        BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The members of that name and kind on the type or its bases, with whether each is static.</summary>
    private static IEnumerable<bool> MembersNamed(Type type, string name, string kind)
    {
        // Climbs the bases one level at a time with DeclaredOnly, because asking the derived type
        // alone would leave out private members of its bases.
        for (var t = type; t != null; t = t.BaseType)
            foreach (var m in t.GetMember(name, Declared))
            {
                // A member of the right name but another kind gives null and is skipped, so a
                // field turned into a property is reported as missing. Properties and events have
                // no static flag of their own, so it is read from an accessor.
                bool? isStatic = (kind, m) switch
                {
                    ("field", FieldInfo f) => f.IsStatic,
                    ("property", PropertyInfo p) => (p.GetMethod ?? p.SetMethod)!.IsStatic,
                    ("method", MethodInfo mi) => mi.IsStatic,
                    ("event", EventInfo e) => e.AddMethod!.IsStatic,
                    _ => null,
                };
                if (isStatic != null) yield return isStatic.Value;
            }
    }

    [Fact]
    public void Every_listed_member_exists_under_its_exact_name_and_kind_on_its_type()
    {
        var faults = new List<string>();
        foreach (var r in Rows.Value.Where(r => MemberKinds.Contains(Split(r.Kind).kind) && IsCode(r.Name)))
        {
            var (wantStatic, kind) = Split(r.Kind);
            string full = Inner(r.Name);
            // Splits at the first dot: "Type.member" gives "Type" and "member". A second dot would
            // stay in the member name and find nothing.
            int dot = full.IndexOf('.');
            if (dot < 0) continue; // reported by the row check
            string typeName = full[..dot], member = full[(dot + 1)..];
            var types = TypesNamed(typeName);
            if (types.Count == 0) { faults.Add($"{r}: no type {typeName}"); continue; }
            // Overloads and types sharing a name can give several answers. One with the wanted
            // static or instance form is enough.
            var found = types.SelectMany(t => MembersNamed(t, member, kind)).ToList();
            if (found.Count == 0) faults.Add($"{r}: {typeName} has no {kind} {member}");
            else if (!found.Contains(wantStatic)) faults.Add($"{r}: {typeName}.{member} is {(wantStatic ? "not static" : "static")}");
            // Asks only that the file's code mentions the name as a whole word; that the member
            // exists was settled by reflection above.
            if (File.Exists(Path.Combine(Root.Value, r.Files[0])) && !Regex.IsMatch(Source(r.Files[0]), @"\b" + Regex.Escape(member) + @"\b"))
                faults.Add($"{r}: {r.Files[0]} does not mention {member}");
        }
        NoFaults(faults);
    }

    [Fact]
    public void Every_listed_text_stands_verbatim_in_the_code_given()
    {
        var faults = new List<string>();
        foreach (var r in Rows.Value.Where(r => (TextKinds.Contains(r.Kind) || IdentifierKinds.Contains(r.Kind)) && IsText(r.Name)))
        {
            string text = Inner(r.Name);
            // A text is a string literal of its own in the code, quotes and all, so that "x" is not found in any word.
            bool identifier = IdentifierKinds.Contains(r.Kind);
            // Text kinds must match a complete literal: the row "time" is found in "time" but not
            // in "time left". Identifier kinds have no quotes in the code, so word boundaries are
            // used instead. Escape keeps dots and brackets in a text from acting as pattern signs.
            var spelt = identifier ? new Regex(@"\b" + Regex.Escape(text) + @"\b") : new Regex(Regex.Escape("\"" + text + "\""));
            // Only C# sources are searched. For any other file in the row, the row check just
            // confirms that it exists.
            foreach (var f in r.Files.Where(f => f.EndsWith(".cs", StringComparison.Ordinal)))
                if (File.Exists(Path.Combine(Root.Value, f)) && !spelt.IsMatch(Source(f)))
                    faults.Add($"{r}: {f} does not hold {(identifier ? text : "\"" + text + "\"")}");
        }
        NoFaults(faults);
    }
}
