using System.Diagnostics;
using System.Text.Json;
using CountAlong.Engine;
using CountAlong.Tests.Host;
using Xunit;

namespace CountAlong.Tests.Services;

public class PrefStoreCrashTests
{
    // The full campaign (200 kills, ~16 s) runs in CI; a default run keeps a quick sample of it.
    private static int Kills => Environment.GetEnvironmentVariable("COUNTALONG_FULL_TESTS") == "1" ? 200 : 25;

    private static string ChildDll()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "crash-child", "PrefsCrashChild.dll");
        Assert.True(File.Exists(path), "the crash child is copied beside the tests by the test project's build");
        return path;
    }

    [Fact]
    public async Task KillingASavingProcessNeverLeavesAPrefsFileThatFailsToParse()
    {
        using var dir = new TempDir();
        string dll = ChildDll();
        var random = new Random(20240611);
        int lastCounter = 0;

        for (int run = 0; run < Kills; run++)
        {
            var start = ChildProcess.For(dll, dir.Path);
            using var child = Process.Start(start)!;

            // Wait until the child has saved once, so the kill lands inside the save loop.
            string? line;
            try
            {
                line = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            }
            catch (TimeoutException)
            {
                child.Kill();
                throw;
            }
            Assert.True(line == "saving", "run " + run + ": the child did not start saving: " + (child.HasExited ? await child.StandardError.ReadToEndAsync() : line));
            Thread.Sleep(random.Next(0, 8));
            child.Kill();
            await child.WaitForExitAsync();

            string text = File.ReadAllText(Path.Combine(dir.Path, "prefs.json"));
            JsonElement root;
            try
            {
                using var doc = JsonDocument.Parse(text);
                root = doc.RootElement.Clone();
            }
            catch (JsonException e)
            {
                Assert.Fail("run " + run + ": prefs.json does not parse: " + e.Message);
                return;
            }

            // A whole file from one save: the text and the numbered keys follow from that save's counter.
            int counter = root.GetProperty("counter").GetInt32();
            Assert.True(counter > lastCounter, "run " + run + ": the counter went from " + lastCounter + " to " + counter);
            Assert.Equal(1 + counter % 4000, root.GetProperty("text").GetString()!.Length);
            Assert.Equal(counter + 19, root.GetProperty("key19").GetInt32());
            lastCounter = counter;
            Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.corrupt*"));
        }

        // Opening after the last kill removes any temporary file it left, once it is old enough to be nobody's.
        foreach (var tmp in Directory.GetFiles(dir.Path, "*.tmp")) File.SetLastWriteTimeUtc(tmp, DateTime.UtcNow.AddMinutes(-2));
        var store = PrefStore.Open(dir.Path);
        Assert.Equal(lastCounter, store.GetInt("counter"));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }
}
