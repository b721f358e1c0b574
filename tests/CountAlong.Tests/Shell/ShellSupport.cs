using System.Text.Json;
using CountAlong.Engine;
using CountAlong.Tests.Services;

namespace CountAlong.Tests.Shell;

/// <summary>
/// Runs of the shell that share one preference store on disk, so that a test can start the app again
/// some hours later; the command-line settings are put back afterwards.
/// </summary>
public abstract class ShellFixture : IDisposable
{
    public const string DeviceId = "00112233445566778899aabbccddeeff";
    public static readonly DateTime T0 = new(2026, 3, 1, 10, 0, 0);

    protected readonly TempDir Dir = new();
    protected PrefStore Store;

    protected ShellFixture()
    {
        Store = PrefStore.Open(Dir.Path);
    }

    /// <summary>A fresh run at <paramref name="hoursAfterT0"/> over the shared store.</summary>
    protected Runtime At(double hoursAfterT0)
    {
        var rt = Harness.New(T0.AddHours(hoursAfterT0));
        Prefs.Current = Store;
        LaunchSettings.DeviceId = DeviceId;
        return rt;
    }

    /// <summary>Like <see cref="At"/>, starting in a registered scene.</summary>
    protected Runtime InScene(string scene, double hoursAfterT0 = 0)
    {
        var rt = At(hoursAfterT0);
        CountAlong.Game.GameSetup.RegisterAll();
        rt.LoadFirstScene(scene);
        return rt;
    }

    /// <summary>The keys of prefs.json as the disk has them now.</summary>
    protected string[] KeysOnDisk()
    {
        if (!File.Exists(Store.FilePath)) return Array.Empty<string>();
        using var doc = JsonDocument.Parse(File.ReadAllText(Store.FilePath));
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
    }

    public virtual void Dispose()
    {
        LaunchSettings.SettingsUrl = LaunchSettings.PageUrl = LaunchSettings.DeviceId = null;
        Prefs.Current = PrefStore.InMemory();
        Dir.Dispose();
    }
}

public static class Pointer
{
    /// <summary>Taps the object at a scene path the way a child's finger does, then runs that frame.</summary>
    public static void Tap(this Runtime rt, string path)
    {
        var go = rt.Scenes.Find(path) ?? throw new InvalidOperationException("nothing at " + path);
        var p = ScriptedInput.ScreenPointOf(go) ?? throw new InvalidOperationException(path + " is not on screen");
        rt.Input.QueuePointerDown(p);
        rt.Input.QueuePointerUp(p);
        rt.Step();
    }
}

/// <summary>The parents' gate as an adult who has read its question uses it: digits on the pad, then the tick.</summary>
public static class ParentsGateDriver
{
    public const string Window = "Canvas/ParentsGater(Clone)/BackgroundPanel/Window/";

    public static CountAlong.Game.Shell.ParentsGate Gate(this Runtime rt) =>
        rt.Scenes.Find("Canvas/ParentsGater(Clone)")?.GetComponent<CountAlong.Game.Shell.ParentsGate>()
        ?? throw new InvalidOperationException("no parents' gate is open");

    public static void TypeOnPad(this Runtime rt, int number)
    {
        foreach (char c in number.ToString(System.Globalization.CultureInfo.InvariantCulture)) rt.Tap(Window + "Pad/Digit" + c);
        rt.Tap(Window + "Pad/Ok");
    }

    public static void PassParentsGate(this Runtime rt)
    {
        rt.TypeOnPad(rt.Gate().answer);
        rt.Step();
    }

    public const string DeleteBin = "Canvas/DeleteProgress(Clone)/BackgroundPanel/Window/Ok";

    /// <summary>Presses the delete question's bin and lets go after <paramref name="seconds"/>.</summary>
    public static void HoldDeleteBin(this Runtime rt, double seconds)
    {
        var p = ScriptedInput.ScreenPointOf(rt.Scenes.Find(DeleteBin) ?? throw new InvalidOperationException("no delete question")) ?? default;
        rt.Input.QueuePointerDown(p);
        rt.Run(seconds);
        rt.Input.QueuePointerUp(p);
        rt.Step();
    }
}

/// <summary>
/// A settings server on 127.0.0.1 that records the request lines it gets and answers each with one
/// raw HTTP response, or, with a null response, accepts and never answers.
/// </summary>
public sealed class SettingsServer : IDisposable
{
    private readonly System.Net.Sockets.TcpListener _listener = new(System.Net.IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<System.Net.Sockets.TcpClient> _clients = new();
    private readonly List<string> _requests = new();

    public SettingsServer(string? rawResponse)
    {
        _listener.Start();
        _ = Serve(rawResponse);
    }

    public string BaseUrl => "http://127.0.0.1:" + ((System.Net.IPEndPoint)_listener.LocalEndpoint).Port;

    public IReadOnlyList<string> Requests { get { lock (_requests) return _requests.ToArray(); } }

    public static string Ok(string body) => Answer(200, "OK", body);

    public static string Answer(int code, string reason, string body) =>
        "HTTP/1.1 " + code + " " + reason + "\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: " +
        System.Text.Encoding.UTF8.GetByteCount(body) + "\r\nConnection: close\r\n\r\n" + body;

    /// <summary>A body without a length: the client reads until the server closes.</summary>
    public static string Unsized(string body) => "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n" + body;

    private async Task Serve(string? rawResponse)
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                lock (_clients) _clients.Add(client);
                _ = Handle(client, rawResponse);
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
        }
    }

    private async Task Handle(System.Net.Sockets.TcpClient client, string? rawResponse)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[4096];
            var head = new System.Text.StringBuilder();
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buffer, _stop.Token);
                if (n == 0) return;
                head.Append(System.Text.Encoding.ASCII.GetString(buffer, 0, n));
            }
            lock (_requests) _requests.Add(head.ToString().Split("\r\n")[0]);
            if (rawResponse == null) return;
            await stream.WriteAsync(System.Text.Encoding.UTF8.GetBytes(rawResponse), _stop.Token);
            client.Close();
        }
        catch (Exception)
        {
            // The client gave up (a size limit, a time limit); nothing to answer.
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients) foreach (var c in _clients) c.Dispose();
    }
}
