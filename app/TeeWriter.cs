namespace Frostline.App;

/// <summary>
/// Writes each line to standard output and to the run's log file. Standard output is best effort too: a
/// closed or full one is reported once on standard error and left alone.
/// </summary>
internal sealed class TeeWriter(TextWriter first, TextWriter second, TextWriter problems) : TextWriter
{
    private bool firstBroken;

    public override System.Text.Encoding Encoding => first.Encoding;

    public override void Write(char value)
    {
        ToFirst(w => w.Write(value));
        second.Write(value);
    }

    public override void Write(string? value)
    {
        ToFirst(w => w.Write(value));
        second.Write(value);
    }

    public override void WriteLine(string? value)
    {
        ToFirst(w => w.WriteLine(value));
        second.WriteLine(value);
    }

    public override void Flush()
    {
        ToFirst(w => w.Flush());
        second.Flush();
    }

    private void ToFirst(Action<TextWriter> write)
    {
        if (firstBroken) return;
        try
        {
            write(first);
        }
        catch (IOException e)
        {
            firstBroken = true;
            try
            {
                problems.WriteLine($"frostline: standard output cannot be written ({e.Message}); the log goes to the log file only");
            }
            catch (IOException)
            {
                // Nowhere left to say it.
            }
        }
    }
}
