/*
 * Damages good files at random and feeds them to the readers of saved data, settings and scenes.
 * Mutate works on bytes and MutateYaml on lines; each test writes the result to disk, reads it
 * through the game's own classes and wraps an unexpected exception with the case that caused it.
 * Within puts a time limit on each run, so a hang becomes a failed test. The seeds are fixed and
 * the draws come in a fixed order, so adding or removing a call on the Random changes the later
 * cases.
 */
using System.Text;
using Rozede.Engine;
using Rozede.Game.Tests.SavedData;

namespace Rozede.Game.Tests.Hardening;

/// <summary>
/// A small fuzz run from fixed seeds: mutated saved data, settings files and scene files. Each
/// is read the way the game reads it; reading may refuse the file, but must not throw anything
/// else, hang, or hand the game something it trips over. A fault prints the seed and the case.
/// </summary>
[Collection("Runtime")]
public sealed class FuzzTests
{
    /// <summary>
    /// The body runs on a pool thread while the test waits. When time runs out the assertion fails,
    /// but the body is not cancelled.
    /// </summary>
    static void Within(int seconds, Action body)
    {
        var t = Task.Run(body);
        Assert.True(t.Wait(TimeSpan.FromSeconds(seconds)), "the fuzz run did not finish: a case hangs");
        t.GetAwaiter().GetResult();
    }

    /// <summary>Byte-level damage: flips, cuts, inserted and repeated runs, numbers set to extremes.</summary>
    static byte[] Mutate(Random r, byte[] good)
    {
        var b = new List<byte>(good);
        int edits = 1 + r.Next(4);
        // A cut at position 0 can empty the list. The loop then stops, because there is no byte
        // left for the next edit to index.
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int at = r.Next(b.Count);
            switch (r.Next(6))
            {
                // Flips a single bit of one byte.
                case 0: b[at] ^= (byte)(1 << r.Next(8)); break;
                case 1: b.RemoveRange(at, b.Count - at); break;
                case 2: b.InsertRange(at, Enumerable.Range(0, 1 + r.Next(8)).Select(_ => (byte)r.Next(256))); break;
                case 3:
                {
                    // Repeats up to 40 bytes in place, cut short at the end of the data. GetRange
                    // makes a copy, so the list is not read while it grows.
                    int n = Math.Min(b.Count - at, 1 + r.Next(40));
                    b.InsertRange(at, b.GetRange(at, n));
                    break;
                }
                case 4:
                {
                    // Overwrites up to four bytes at any offset, aligned or not, with an extreme
                    // integer, so that a length or count may be hit. The size stays the same: at
                    // offset 8 of 10 bytes only two are written.
                    var v = new[] { int.MaxValue, int.MinValue, -1, 0, 1 << 30 }[r.Next(5)];
                    var bytes = BitConverter.GetBytes(v);
                    for (int i = 0; i < 4 && at + i < b.Count; i++) b[at + i] = bytes[i];
                    break;
                }
                default: b.RemoveRange(at, Math.Min(b.Count - at, 1 + r.Next(16))); break;
            }
        }
        return b.ToArray();
    }

    [Fact]
    public void Mutated_saved_data_is_read_or_set_aside_and_the_game_plays_on_what_it_got()
    {
        var good = RecordFormat.Encode(new GameData());
        var r = new Random(20261225);
        Within(60, () =>
        {
            using var w = new SaveWorld();
            for (int i = 0; i < 150; i++)
            {
                var bytes = Mutate(r, good);
                File.WriteAllBytes(w.FilePath, bytes);
                // The instance is static and would otherwise carry over from the case before.
                DataManager._Instance = null;
                try
                {
                    var dm = w.StartScene();
                    // Whatever the damage, the record handed to the game must pass the check, for
                    // which null means no complaint.
                    Assert.Null(SaveLoadData.Check(dm.Data));
                    // What the game does with the record it got.
                    dm.CurrentLevelScene();
                    dm.LevelIsUnlock(dm.Data.CurrentEpisode, dm.Data.CurrentLevel);
                    dm.UnlockNextLevel();
                    dm.SetCoins(1, null);
                    dm.UnlockAllWeapons();
                    // After play the file on disk must decode again, so the damaged bytes may not
                    // survive the calls above.
                    Assert.True(RecordFormat.Decode(File.ReadAllBytes(w.FilePath)).Ok);
                }
                catch (Exception ex) when (ex is not Xunit.Sdk.XunitException)
                {
                    throw new Xunit.Sdk.XunitException($"case {i} ({Convert.ToHexString(bytes)}): {ex}");
                }
                w.Restart();
            }
        });
    }

    [Fact]
    public void Mutated_settings_files_are_read_restored_or_reset_without_a_throw()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rozede-fuzz-settings-" + Guid.NewGuid().ToString("N"));
        var good = Encoding.UTF8.GetBytes("{\n  \"Activity\": 3,\n  \"CompletedLevels\": 4,\n  \"Sound\": 1,\n  \"name with \\\"quotes\\\"\": -7\n}");
        // Valid-looking pieces that random byte damage would seldom make: deep nesting, a number
        // beyond 64 bits, half a surrogate pair, an exponent beyond double, a byte order mark and
        // a nested object.
        var extra = new[] { "[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[", "99999999999999999999", "\"\\ud800\"", "1e400", "null", "\uFEFF", "{\"a\":{\"b\":1}}" };
        var r = new Random(1225);
        var rt = new Runtime();
        Runtime.Current = rt;
        try
        {
            Within(60, () =>
            {
                for (int i = 0; i < 120; i++)
                {
                    Directory.CreateDirectory(dir);
                    byte[] bytes = Mutate(r, good);
                    // Every fourth case puts one of these pieces into the undamaged text instead.
                    // The bytes from Mutate are then dropped, though their draws still advance the
                    // Random.
                    if (i % 4 == 0)
                    {
                        var text = Encoding.UTF8.GetString(good);
                        int at = r.Next(text.Length);
                        bytes = Encoding.UTF8.GetBytes(text[..at] + extra[r.Next(extra.Length)] + text[at..]);
                    }
                    File.WriteAllBytes(Path.Combine(dir, SettingsStore.FileName), bytes);
                    // Every third case also has a damaged last-good file. The others have none,
                    // since the folder is deleted after each case, so both ways of recovery are
                    // met.
                    if (i % 3 == 0) File.WriteAllBytes(Path.Combine(dir, SettingsStore.FileName + SettingsStore.LastGoodSuffix), Mutate(r, good));
                    try
                    {
                        var s = new SettingsStore(dir);
                        s.SetInt("Activity", s.GetInt("Activity") + 1);
                        s.Flush();
                        // A second store reads the folder afresh, which proves that the value
                        // reached the disk in a form that can be read back.
                        Assert.Equal(s.GetInt("Activity"), new SettingsStore(dir).GetInt("Activity"));
                    }
                    catch (Exception ex) when (ex is not Xunit.Sdk.XunitException)
                    {
                        throw new Xunit.Sdk.XunitException($"case {i} ({Convert.ToHexString(bytes)}): {ex}");
                    }
                    Directory.Delete(dir, true);
                }
            });
        }
        finally
        {
            rt.Dispose();
            // Only needed when a case failed before its own delete.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>Line-level damage to YAML: lost, repeated and swapped lines, shifted indents, aliases, deep nesting, stray characters.</summary>
    static string MutateYaml(Random r, string[] lines)
    {
        var l = lines.ToList();
        int edits = 1 + r.Next(3);
        // Stops at one line, so every edit has a line to work on and the result is not empty.
        for (int e = 0; e < edits && l.Count > 1; e++)
        {
            int at = r.Next(l.Count);
            switch (r.Next(9))
            {
                case 0: l.RemoveAt(at); break;
                case 1: l.Insert(at, l[r.Next(l.Count)]); break;
                case 2: { int b = r.Next(l.Count); (l[at], l[b]) = (l[b], l[at]); break; }
                // May add a space, take one away, do both or do neither; for an indented line two
                // of the four outcomes leave it as it was.
                case 3: l[at] = (r.Next(2) == 0 ? " " : "") + (l[at].StartsWith(' ') && r.Next(2) == 0 ? l[at][1..] : l[at]); break;
                // Puts an anchor after each ": " of the line and an alias one to five lines below.
                // The two numbers are drawn apart, so the alias often names another anchor or
                // none.
                case 4: l[at] = l[at].Replace(": ", ": &a" + r.Next(3) + " ") ; l.Insert(Math.Min(l.Count, at + 1 + r.Next(5)), new string(' ', 4) + "- *a" + r.Next(3)); break;
                // One time in four 50,000 open brackets, to try a parser that recurses by depth;
                // otherwise 2 to 201.
                case 5: l[at] += " " + new string('[', r.Next(4) == 0 ? 50_000 : 2 + r.Next(200)); break;
                // A node that lists itself among its children, so a loader that follows aliases
                // without a check would never end.
                case 8: l.Insert(at, new string(' ', 2 * r.Next(4)) + "- &s {name: S, children: [*s]}"); break;
                case 6:
                {
                    var chars = l[at].ToCharArray();
                    const string stray = "{}[]:,&*!|>'\"%@`#-?\t\0";
                    if (chars.Length > 0) chars[r.Next(chars.Length)] = stray[r.Next(stray.Length)];
                    l[at] = new string(chars);
                    break;
                }
                // Joins the line to itself, so "a: 1" becomes "a: 1a: 1".
                default: l[at] = l[at] + l[at]; break;
            }
        }
        return string.Join("\n", l) + "\n";
    }

    [Fact]
    public void Mutated_scene_files_load_or_are_refused_with_a_scene_error()
    {
        var content = ContentPaths.FindContentRoot();
        var root = Path.Combine(Path.GetTempPath(), "rozede-fuzz-scenes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        foreach (var dir in new[] { "templates", "controllers", "clips" })
            if (Directory.Exists(Path.Combine(content, dir))) CopyDir(Path.Combine(content, dir), Path.Combine(root, dir));
        var lines = File.ReadAllLines(Path.Combine(content, "scenes", "Playground.yaml"));
        ComponentTypes.Register(typeof(GameManager).Assembly);
        var rt = new Runtime();
        Runtime.Current = rt;
        var r = new Random(17);
        int refused = 0;
        try
        {
            Within(90, () =>
            {
                // Set again here because the body runs on another thread than the test.
                Runtime.Current = rt;
                // One loader serves all cases, so it must stay usable after refusing a file.
                var loader = new SceneLoader(root);
                for (int i = 0; i < 150; i++)
                {
                    var text = MutateYaml(r, lines);
                    File.WriteAllText(Path.Combine(root, "scenes", "Fuzz.yaml"), text);
                    try { loader.StageScene("Fuzz"); }
                    catch (SceneLoadException e)
                    {
                        refused++;
                        // Each problem must begin with file and line, such as
                        // "scenes/Fuzz.yaml:12: ". A failure here leaves the try statement
                        // directly and is not caught by the clause below.
                        Assert.All(e.Problems, p => Assert.Matches(@"^[\w/.-]+\.yaml:\d+: ", p));
                    }
                    catch (Exception ex)
                    {
                        throw new Xunit.Sdk.XunitException($"case {i}: {ex.GetType().Name}: {ex.Message}\n---\n{text}");
                    }
                }
            });
        }
        finally
        {
            rt.Dispose();
            // A folder that cannot be deleted must not hide the result of the run.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
        // Most damage is caught; if none were refused the mutations did not reach the loader.
        Assert.InRange(refused, 30, 150);
    }

    /// <summary>
    /// Copies a folder with its subfolders. File.Copy without an overwrite flag throws if the file
    /// exists, so the destination must be new, as the folder named by a fresh Guid is.
    /// </summary>
    static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }
}
