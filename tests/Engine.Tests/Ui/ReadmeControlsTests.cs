/*
 * Compares the controls table in README.md with the input map loaded from the content folder, so
 * that changing one without the other fails. RepoFile finds the README, Table turns its rows into
 * cells keyed by input name, and Names splits a cell into bindings. The test first compares the
 * sets of names, which lets the later loops index the table by name without a missing key.
 */
using Rozede.Engine.Ui;

namespace Rozede.Engine.Tests.Ui;

/// <summary>The README's controls table says what content/input.yaml binds, no more and no less.</summary>
public class ReadmeControlsTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until a directory holds Rozede.slnx. Only that marker
    /// is checked, so a missing target file shows up when the caller reads it.
    /// </summary>
    static string RepoFile(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Rozede.slnx"))) return Path.Combine(d.FullName, name);
        throw new FileNotFoundException("no repository root above " + AppContext.BaseDirectory);
    }

    /// <summary>Rows of the table under "| input | keyboard | gamepad | mouse and on screen |": name, keys, pad, pointer.</summary>
    static Dictionary<string, string[]> Table(string readme)
    {
        var rows = new Dictionary<string, string[]>();
        bool inTable = false;
        foreach (var raw in readme.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith("| input | keyboard | gamepad |")) { inTable = true; continue; }
            if (!inTable) continue;
            // The first line without a leading pipe, a blank one included, ends the table, so
            // later tables are not read.
            if (!line.StartsWith('|')) break;
            if (line.StartsWith("|---")) continue;
            // Trim removes every pipe at the ends, so an empty last cell needs a space inside: "|
            // |" keeps four cells, "||" leaves three.
            var cells = line.Trim('|').Split('|').Select(c => c.Trim()).ToArray();
            Assert.True(cells.Length == 4, "a row of the controls table without four cells: " + line);
            int a = cells[0].IndexOf('`'), b = cells[0].IndexOf('`', a + 1);
            Assert.True(a == 0 && b > a, "a row that does not start with the `name`: " + line);
            // The slice starts after the opening backtick and stops before the closing one.
            // Dropping the name cell makes index 0 the keys, 1 the pad and 2 the pointer.
            rows[cells[0][1..b]] = cells[1..];
        }
        return rows;
    }

    /// <summary>
    /// An empty cell gives an empty array, which equals an input without bindings.
    /// </summary>
    static string[] Names(string cell) => cell.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void The_readme_controls_table_matches_the_input_map()
    {
        var map = InputMap.Load(Path.Combine(ContentPaths.FindContentRoot(), InputMap.FileName));
        var table = Table(File.ReadAllText(RepoFile("README.md")));
        Assert.True(table.Count > 0, "no controls table in README.md");
        // Sorting both sides makes row order irrelevant.
        var mapped = map.Axes.Select(x => x.Name).Concat(map.Buttons.Select(x => x.Name)).OrderBy(n => n, StringComparer.Ordinal);
        Assert.Equal(mapped, table.Keys.OrderBy(n => n, StringComparer.Ordinal));

        foreach (var axis in map.Axes)
        {
            var (keys, pad, pointer) = (table[axis.Name][0], table[axis.Name][1], table[axis.Name][2]);
            // An empty cell means no keys on either side; "A / D" splits into two halves that
            // Names trims.
            var sides = keys.Length == 0 ? new[] { "", "" } : keys.Split('/');
            Assert.True(sides.Length == 2, $"{axis.Name}: keys should read 'negative / positive', not '{keys}'");
            Assert.Equal(axis.NegativeKeys, Names(sides[0]));
            Assert.Equal(axis.PositiveKeys, Names(sides[1]));
            Assert.Equal(axis.PadAxes.Select(p => (p.Invert ? "-" : "") + p.Axis), Names(pad));
            if (axis.Drag == DragAxis.None) Assert.DoesNotContain("drag X", pointer);
            else Assert.StartsWith("drag " + axis.Drag, pointer);
        }
        foreach (var button in map.Buttons)
        {
            Assert.Equal(button.Keys, Names(table[button.Name][0]));
            Assert.Equal(button.PadButtons, Names(table[button.Name][1]));
        }
    }
}
