/*
 * Feeds 2000 randomly damaged copies of one valid save to the recovery load. ValidText builds the
 * intact text once, Mutate damages it, and the test stores each result raw, loads it and checks
 * that the damaged text can still be found on disk. The fixed seed makes the run repeatable, so
 * the mutation number in a failure message identifies the input. One Random runs through the whole
 * loop, so a changed draw in Mutate alters the mutations after it.
 */
using System.Text;
using Calderwynfield.Buffs;
using Calderwynfield.Engine;
using Calderwynfield.Systems;
using Calderwynfield.Tools;

namespace Calderwynfield.Game.Tests.SaveRecovery;

public class SaveRecoveryFuzzTests : TempSaveFolder
{
    private static string ValidText()
    {
        // The session count and the cone are the two marks by which the test tells kept content
        // from a fresh document.
        var d = new SaveData();
        d.Analytics.SessionCount = 42;
        d.Resources.Resources[CurrencyType.Soft] = 900;
        d.Resources.Collectables["cone"] = 5;
        d.Tools.Tools.Add(new ToolSaveData { UpgradeLevel = 3 });
        d.PlayerBuffs.Buffs.Add(new PlayerBuffSaveData { Value = 1.25f });
        return SaveJson.Serialize(d, SaveJson.IndentedOptions);
    }

    private static string Mutate(string text, Random rng)
    {
        var sb = new StringBuilder(text);
        var edits = rng.Next(1, 4);
        // Truncation can leave nothing, and sb[at] would then throw, so the length is checked
        // again before each edit.
        for (var e = 0; e < edits && sb.Length > 2; e++)
        {
            var at = rng.Next(sb.Length);
            switch (rng.Next(7))
            {
                case 0: // truncate
                    sb.Length = at;
                    break;
                case 1: // flip a character
                    sb[at] = (char)rng.Next(32, 127);
                    break;
                case 2: // delete a brace
                    // The search runs forward from the random position; with no brace left it
                    // gives -1 and the edit does nothing.
                    var brace = sb.ToString().IndexOfAny(['{', '}'], at);
                    if (brace >= 0)
                    {
                        sb.Remove(brace, 1);
                    }

                    break;
                case 3: // double a brace
                    var b2 = sb.ToString().IndexOfAny(['{', '}'], at);
                    if (b2 >= 0)
                    {
                        sb.Insert(b2, sb[b2]);
                    }

                    break;
                case 4: // a huge number in place of a digit
                    var digit = sb.ToString().IndexOfAny("0123456789".ToCharArray(), at);
                    if (digit >= 0)
                    {
                        // The digits go in front of the found one: 42 hit at its 4 becomes
                        // 9999999999999999999942, too big even for a long.
                        sb.Insert(digit, "99999999999999999999");
                    }

                    break;
                case 5: // a wrong type in place of a number
                    var d2 = sb.ToString().IndexOfAny("0123456789".ToCharArray(), at);
                    if (d2 >= 0)
                    {
                        // A lone 5 becomes true and still parses, while 42 becomes true2, which is
                        // not JSON.
                        sb.Remove(d2, 1).Insert(d2, rng.Next(3) switch { 0 => "\"x\"", 1 => "true", _ => "[]" });
                    }

                    break;
                default: // delete a span
                    sb.Remove(at, Math.Min(rng.Next(1, 40), sb.Length - at));
                    break;
            }
        }

        return sb.ToString();
    }

    [Fact]
    public void Every_mutation_loads_without_an_escaping_exception_and_the_original_stays_on_disk()
    {
        var valid = ValidText();
        var rng = new Random(1234);
        var recovered = 0;
        for (var i = 0; i < 2000; i++)
        {
            SaveFileStore.Delete(Name);
            SaveFileStore.Delete(Name + SaveDataRecoveryService.RecoveryBackupSuffix);
            var damaged = Mutate(valid, rng);
            SaveFileStore.SaveRaw(Name, damaged);

            var data = new SaveDataRecoveryService(Name).Load();
            Assert.NotNull(data);
            if (data.Analytics.SessionCount != 0 || data.Resources.Collectables.Count > 0)
            {
                recovered++;
            }

            var stored = SaveFileStore.LoadRaw(Name);
            var backup = SaveFileStore.LoadRaw(Name + SaveDataRecoveryService.RecoveryBackupSuffix);
            // The load may leave the text in place or move it aside; blank text has nothing worth
            // keeping.
            Assert.True(stored == damaged || backup == damaged || string.IsNullOrWhiteSpace(damaged),
                $"mutation {i}: the damaged original is gone");
        }

        // Without this floor, a loader that returned a fresh document for every input would pass.
        Assert.True(recovered > 200, $"only {recovered} of 2000 damaged saves kept their content");
    }
}
