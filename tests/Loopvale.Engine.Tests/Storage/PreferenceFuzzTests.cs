/*
 * Builds one intact preference file with its backup, then overwrites the file with 1500 damaged
 * variants and opens a new PreferenceStore on each. Damage starts from the intact bytes, so damage
 * does not add up between inputs. LogCapture tells the accepted outcomes apart: after a logged
 * error the store must hold the backup's values, otherwise the file counts as readable.
 */
using Loopvale.Engine.Diagnostics;
using Loopvale.Engine.Storage;

namespace Loopvale.Engine.Tests.Storage;

/// <summary>
/// A real preference file damaged at random (seeded, so a failure repeats): bits flipped, bytes replaced,
/// inserted or cut. Opening it never throws, and it loads either as a well-formed file or as its backup.
/// </summary>
public sealed class PreferenceFuzzTests : IDisposable
{
    private const int Seed = 713;
    private const int Inputs = 1500;

    private readonly string m_Directory = Directory.CreateTempSubdirectory("loopvale-prefs-fuzz-").FullName;

    public PreferenceFuzzTests()
    {
        Log.ConsoleEnabled = false;
    }

    public void Dispose() => Directory.Delete(m_Directory, recursive: true);

    [Fact]
    public void DamagedFiles_NeverThrow_AndLoadWholeOrFromTheBackup()
    {
        var path = Path.Combine(m_Directory, "prefs.json");
        var store = new PreferenceStore(path);
        store.SetString("Memento", "0*1200#2*4#10*1:3,2:0");
        store.SetString("device.id", "ünïcode 水 \"quoted\"");
        store.SetInt("sound", 1);
        store.Save();
        // The second save moves the first state to the backup, so "sound" tells the sources apart:
        // 1 comes from the backup, 0 from the file.
        store.SetInt("sound", 0);
        store.Save();
        var real = File.ReadAllBytes(path);
        var backup = File.ReadAllBytes(path + ".bak");
        // One generator serves the whole run, so an input depends on the draws before it; changing
        // the draws in Damage changes the later inputs too.
        var random = new Random(Seed);
        using var log = new LogCapture();

        var fromBackup = 0;
        for (var i = 0; i < Inputs; i++)
        {
            var damaged = Damage(real, random);
            File.WriteAllBytes(path, damaged);
            File.WriteAllBytes(path + ".bak", backup);
            log.Clear();

            PreferenceStore? loaded = null;
            var error = Record.Exception(() => loaded = new PreferenceStore(path));

            Assert.True(error is null, $"input {i} ({Convert.ToHexString(damaged)}) threw {error}");
            // Either the damage was reported and the backup's values came back, or the file still read cleanly.
            if (log.Errors.Count > 0)
            {
                fromBackup++;
                Assert.Equal(1, loaded!.GetInt("sound"));
                Assert.Equal("0*1200#2*4#10*1:3,2:0", loaded.GetString("Memento"));
            }
        }
        // At least 750 of the 1500 inputs must take the backup path, or the checks inside the
        // branch would prove little.
        Assert.InRange(fromBackup, Inputs / 2, Inputs);
    }

    private static byte[] Damage(byte[] real, Random random)
    {
        var bytes = new List<byte>(real);
        // Makes one to three edits. The count check stops the loop once a cut has emptied the
        // list, where no index would be valid.
        for (var n = random.Next(1, 4); n > 0 && bytes.Count > 0; n--)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(4))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 2:
                    bytes.Insert(at, (byte)random.Next(256));
                    break;
                default:
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, random.Next(1, 16)));
                    break;
            }
        }
        return bytes.ToArray();
    }
}
