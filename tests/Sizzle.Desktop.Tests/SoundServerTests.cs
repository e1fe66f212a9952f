using System.Net.Sockets;

namespace Sizzle.Desktop.Tests;

/// <summary>
/// A sound server that takes the connection and never answers (the audio library waits about 30 s for it
/// before it gives up): the window plays all the same, without waiting for it, and ends cleanly while the
/// sound device is still opening.
/// </summary>
public sealed class SoundServerTests(Display display) : IClassFixture<Display>
{
    [Fact]
    public void A_sound_server_that_never_answers_holds_neither_the_first_frame_nor_the_exit()
    {
        using var dir = new TempDir();
        var socket = Path.Combine(dir.Path, "pulse");
        using var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        server.Bind(new UnixDomainSocketEndPoint(socket));
        server.Listen(8);
        var accepted = 0;
        var taken = new List<Socket>();
        var listening = new Thread(() =>
        {
            try
            {
                while (true)
                {
                    taken.Add(server.Accept()); // kept open, never answered
                    Interlocked.Increment(ref accepted);
                }
            }
            catch (SocketException)
            {
                // the test is over
            }
            catch (ObjectDisposedException)
            {
                // the test is over
            }
        }) { IsBackground = true };
        listening.Start();

        var dump = Path.Combine(dir.Path, "dump.jsonl");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["ALSOFT_DRIVERS"] = "pulse", ["PULSE_SERVER"] = "unix:" + socket, ["ALSOFT_CONF"] = null };
        var result = Sizzle.Run(["--script", "-", "--data-dir", dir.Path, "--no-ads"], stdin: $"wait 0.5\ndump {dump}\n", env: env, timeoutSeconds: 25);
        server.Close();
        taken.ForEach(s => s.Dispose());

        Assert.True(accepted > 0, "the sound library never called the server (is libpulse0 installed?)");
        Assert.True(result.Exit == 0, $"exit {result.Exit}: {result.Err}");
        var line = System.Text.Json.JsonDocument.Parse(File.ReadAllLines(dump).Single()).RootElement;
        Assert.Equal(30, line.GetProperty("perf").GetProperty("frames").GetInt64());
        // Half a second of play went by while the device was still opening: nothing had waited for its answer.
        Assert.DoesNotContain(line.GetProperty("events").EnumerateArray(), e => e.GetProperty("name").GetString()!.StartsWith("no usable audio device", StringComparison.Ordinal));
    }
}
