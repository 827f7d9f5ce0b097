using Frostline.Content;
using Frostline.Engine;

namespace Frostline.App;

/// <summary>Turns the command line into a run: the data folder, the world, and a window or the headless loop.</summary>
internal static class Launcher
{
    public const int Ok = 0;
    public const int Crashed = 1;
    public const int BadUsage = 2;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            stderr.WriteLine($"frostline: {error}");
            stderr.WriteLine(CommandLine.Usage);
            return BadUsage;
        }

        if (options.Help)
        {
            stdout.WriteLine(CommandLine.Usage);
            return Ok;
        }

        var dataDir = Path.GetFullPath(options.DataDir ?? DefaultDataDir());
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"frostline: cannot use the data folder {dataDir}: {e.Message}");
            return BadUsage;
        }

        using var logFile = new StreamWriter(Path.Combine(dataDir, "frostline.log"), append: false);
        using var echo = new TeeWriter(stdout, logFile);
        var worldOptions = new WorldOptions
        {
            DataFolder = dataDir,
            Authoring = options.Dev,
            Seed = options.Seed ?? Environment.TickCount,
            LogEcho = echo,
        };
        FrostlineContent content;
        try
        {
            content = new FrostlineContent(new ContentOptions { LevelOverride = options.Level });
        }
        catch (LevelFileException e)
        {
            stderr.WriteLine($"frostline: {e.Message}");
            return BadUsage;
        }

        return options.Headless
            ? RunHeadless(content, worldOptions, options, stderr)
            : WindowRunner.Run(content, worldOptions, options, stderr);
    }

    private static int RunHeadless(IGameContent content, WorldOptions worldOptions, AppOptions options, TextWriter stderr)
    {
        using var host = new EngineHost(content, worldOptions with { Input = new ScriptedInput(1080, 1920) });
        var stop = false;
        ConsoleCancelEventHandler cancel = (_, e) =>
        {
            e.Cancel = true;
            stop = true;
        };
        Console.CancelKeyPress += cancel;
        try
        {
            host.Start();
            for (var frame = 0; !stop && (options.Frames is not { } n || frame < n); frame++) host.Frame(1f / 60f);
            return Ok;
        }
        catch (Exception e)
        {
            return Crash(host, e, stderr);
        }
        finally
        {
            Console.CancelKeyPress -= cancel;
        }
    }

    /// <summary>Reports an unexpected failure; disposing the host afterwards still commits the settings.</summary>
    internal static int Crash(EngineHost host, Exception e, TextWriter stderr)
    {
        host.World.Log.Write(LogKind.Error, $"The game stopped on an unexpected error: {e}");
        stderr.WriteLine($"frostline: stopped on an unexpected error: {e.Message}");
        return Crashed;
    }

    private static string DefaultDataDir()
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(home)) home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, "Frostline");
    }
}

/// <summary>Writes each line to standard output and to the run's log file.</summary>
internal sealed class TeeWriter(TextWriter first, TextWriter second) : TextWriter
{
    public override System.Text.Encoding Encoding => first.Encoding;

    public override void Write(char value)
    {
        first.Write(value);
        second.Write(value);
    }

    public override void Write(string? value)
    {
        first.Write(value);
        second.Write(value);
    }

    public override void WriteLine(string? value)
    {
        first.WriteLine(value);
        second.WriteLine(value);
    }

    public override void Flush()
    {
        first.Flush();
        second.Flush();
    }
}
