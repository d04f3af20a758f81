using System.Collections;
using System.Globalization;
using System.Text;

namespace Dentworks.Engine;

/// <summary>
/// The host's log: echoes to the console, optionally appends to a file, and keeps the most recent
/// entries in memory so tests (and an in-game console) can read what was written.
/// Each distinct problem (a warning, error, exception or assert with the same type, context and text, digits
/// aside) is written once and then only counted: a fault that repeats every step must not flood the log or
/// cost the frame. Repeats are noted at every thousandfold count and summed up when the log closes.
/// Logging never throws; a broken log file is reported once on stderr and then left alone.
/// </summary>
public sealed class EngineLog : IDisposable
{
    public const int DefaultCapacity = 10_000;

    private readonly object gate = new();
    private readonly LogEntry[] ring;
    private readonly int[] typeCounts = new int[Enum.GetValues<LogType>().Length];
    private readonly Dictionary<ulong, Problem> problems = new();
    private int start;
    private int count;
    private StreamWriter? file;

    /// <param name="capacity">How many of the latest entries <see cref="Entries"/> keeps.</param>
    public EngineLog(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        ring = new LogEntry[capacity];
        Entries = new EntryView(this);
    }

    /// <summary>Raised after an entry has been recorded, on the thread that wrote it.</summary>
    public event Action<LogEntry>? Written;

    public int Capacity => ring.Length;

    /// <summary>Plain messages go to stdout, everything else to stderr. Tests switch it off.</summary>
    public bool EchoToConsole { get; set; } = true;

    /// <summary>Supplies the frame number stamped on entries; the host points it at its frame counter.</summary>
    public Func<int>? FrameSource { get; set; }

    /// <summary>The open log file, or null.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Why the last log file stopped being written, or null.</summary>
    public string? FileError { get; private set; }

    /// <summary>The retained entries, oldest first (at most <see cref="Capacity"/>).</summary>
    public IReadOnlyList<LogEntry> Entries { get; }

    // Tests redirect the console streams here instead of swapping the process-wide Console.Out.
    internal TextWriter? OutWriter { get; set; }

    internal TextWriter? ErrorWriter { get; set; }

    private TextWriter Out => OutWriter ?? Console.Out;

    private TextWriter Err => ErrorWriter ?? Console.Error;

    public void Log(string message, string? context = null) => Write(LogType.Log, message, context);

    public void Warning(string message, string? context = null) => Write(LogType.Warning, message, context);

    public void Error(string message, string? context = null) => Write(LogType.Error, message, context);

    /// <summary>Records "<c>TypeName: message</c>"; the console and the file also get the stack trace.</summary>
    public void Exception(Exception exception, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        WriteCore(LogType.Exception, $"{exception.GetType().Name}: {exception.Message}", context, exception.ToString());
    }

    /// <summary>Writes an <see cref="LogType.Assert"/> entry when <paramref name="condition"/> is false.</summary>
    public void Assert(bool condition, string message, string? context = null)
    {
        if (!condition)
        {
            Write(LogType.Assert, message, context);
        }
    }

    public void Write(LogType type, string message, string? context = null) => WriteCore(type, message, context, null);

    /// <summary>How many entries of <paramref name="type"/> were written since the last <see cref="Clear"/>,
    /// including those the bounded <see cref="Entries"/> has already let go.</summary>
    public int Count(LogType type)
    {
        lock (gate)
        {
            var index = (int)type;
            return index >= 0 && index < typeCounts.Length ? typeCounts[index] : 0;
        }
    }

    /// <summary>Error, exception and assert lines written since the last <see cref="Clear"/> (repeats are not lines).</summary>
    public int ErrorLines
    {
        get
        {
            lock (gate)
            {
                return typeCounts[(int)LogType.Error] + typeCounts[(int)LogType.Exception] + typeCounts[(int)LogType.Assert];
            }
        }
    }

    /// <summary>How many distinct errors, exceptions and asserts were reported (each is one line).</summary>
    public int DistinctErrors => ErrorLines;

    /// <summary>Warnings, errors, exceptions and asserts that repeated an already written problem and were only counted.</summary>
    public long SuppressedRepeats { get; private set; }

    /// <summary>Every time any error, exception or assert was reported, repeats included.</summary>
    public long ErrorOccurrences { get; private set; }

    /// <summary>Whether a retained entry (of <paramref name="type"/>, if given) contains <paramref name="fragment"/>.</summary>
    public bool Contains(string fragment, LogType? type = null)
    {
        ArgumentNullException.ThrowIfNull(fragment);
        lock (gate)
        {
            for (var i = 0; i < count; i++)
            {
                ref readonly var entry = ref ring[(start + i) % ring.Length];
                if ((type is null || entry.Type == type) && entry.Message.Contains(fragment, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            return false;
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            Array.Clear(ring);
            Array.Clear(typeCounts);
            problems.Clear();
            SuppressedRepeats = 0;
            ErrorOccurrences = 0;
            start = 0;
            count = 0;
        }
    }

    /// <summary>Appends every following entry to <paramref name="path"/> (folders are created).
    /// Returns false, with a note on stderr, when the file cannot be opened.</summary>
    public bool OpenFile(string path)
    {
        lock (gate)
        {
            CloseFileLocked();
            try
            {
                var full = Path.GetFullPath(path);
                var folder = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }

                var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = full;
                FileError = null;
                return true;
            }
            catch (Exception e)
            {
                FileFailed(path, e);
                return false;
            }
        }
    }

    public void CloseFile()
    {
        lock (gate)
        {
            CloseFileLocked();
        }
    }

    /// <summary>Writes one line per problem that repeated since it was last summed up, then closes the file.</summary>
    public void Dispose()
    {
        SummariseRepeats();
        CloseFile();
    }

    /// <summary>Writes, for every problem that repeated since it was last noted, how often it came up in all.</summary>
    public void SummariseRepeats()
    {
        List<Problem> repeated;
        lock (gate)
        {
            repeated = problems.Values.Where(p => p.Count > p.Noted).OrderBy(p => p.Order).ToList();
        }

        foreach (var problem in repeated)
        {
            NoteRepeats(problem);
        }
    }

    // Digit runs are left out of the key: "wheel 3 slip 0.2517" every step is one problem, not thousands.
    private static ulong ProblemKey(LogType type, string message, string? context)
    {
        const ulong prime = 1099511628211UL;
        var hash = 14695981039346656037UL ^ (ulong)type;
        var inDigits = false;
        foreach (var c in message)
        {
            var digit = char.IsAsciiDigit(c);
            if (digit && inDigits)
            {
                continue;
            }

            inDigits = digit;
            hash = (hash ^ (digit ? '#' : c)) * prime;
        }

        hash = (hash ^ 0xFFFF) * prime;
        foreach (var c in context ?? "")
        {
            hash = (hash ^ c) * prime;
        }

        return hash;
    }

    private static bool IsProblem(LogType type) => type != LogType.Log;

    private static bool IsError(LogType type) => type is LogType.Error or LogType.Exception or LogType.Assert;

    // Called outside the gate: it writes a line of its own.
    private void NoteRepeats(Problem problem)
    {
        long count;
        lock (gate)
        {
            count = problem.Count;
            problem.Noted = count;
        }

        WriteCore(LogType.Log, FormattableString.Invariant($"(repeated {count - 1} more times) {problem.Type}: {problem.Message}"), problem.Context, null, countOnly: false);
    }

    private void WriteCore(LogType type, string message, string? context, string? detail) => WriteCore(type, message, context, detail, IsProblem(type));

    private void WriteCore(LogType type, string message, string? context, string? detail, bool countOnly)
    {
        message ??= string.Empty;
        Problem? repeated = null;
        if (countOnly)
        {
            var key = ProblemKey(type, message, context);
            var seen = false;
            lock (gate)
            {
                if (IsError(type))
                {
                    ErrorOccurrences++;
                }

                if (problems.TryGetValue(key, out var problem))
                {
                    seen = true;
                    problem.Count++;
                    SuppressedRepeats++;
                    if (problem.Count >= problem.Noted * 1000)
                    {
                        repeated = problem;
                    }
                }
                else
                {
                    problems.Add(key, new Problem(type, message, context, problems.Count));
                }
            }

            if (repeated is not null)
            {
                NoteRepeats(repeated);
            }

            if (seen)
            {
                return;
            }
        }

        var entry = new LogEntry(type, message, context, ReadFrame(), DateTime.UtcNow);
        lock (gate)
        {
            if (count < ring.Length)
            {
                ring[(start + count) % ring.Length] = entry;
                count++;
            }
            else
            {
                ring[start] = entry;
                start = (start + 1) % ring.Length;
            }

            var index = (int)type;
            if (index >= 0 && index < typeCounts.Length)
            {
                typeCounts[index]++;
            }

            if (EchoToConsole)
            {
                Echo(entry, detail);
            }

            if (file is not null)
            {
                AppendToFile(entry, detail);
            }
        }

        Written?.Invoke(entry);
    }

    private int ReadFrame()
    {
        var source = FrameSource;
        if (source is null)
        {
            return -1;
        }

        try
        {
            return source();
        }
        catch (Exception)
        {
            return -1;
        }
    }

    private void Echo(in LogEntry entry, string? detail)
    {
        try
        {
            var text = entry.Context is null ? detail ?? entry.Message : $"{detail ?? entry.Message} ({entry.Context})";
            if (entry.Type == LogType.Log)
            {
                Out.WriteLine(text);
            }
            else
            {
                Err.WriteLine($"{entry.Type}: {text}");
            }
        }
        catch (Exception)
        {
            // A closed or broken console must not take the game down with it.
        }
    }

    private void AppendToFile(in LogEntry entry, string? detail)
    {
        try
        {
            var line = new StringBuilder(64 + entry.Message.Length);
            line.Append(entry.Time.ToLocalTime().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
            line.Append(" [").Append(entry.Type.ToString()).Append("] ");
            if (entry.Frame >= 0)
            {
                line.Append('#').Append(entry.Frame.ToString(CultureInfo.InvariantCulture)).Append(' ');
            }

            line.Append(detail ?? entry.Message);
            if (entry.Context is not null)
            {
                line.Append(" (").Append(entry.Context).Append(')');
            }

            file!.WriteLine(line.ToString());
        }
        catch (Exception e)
        {
            FileFailed(FilePath ?? "", e);
        }
    }

    private void FileFailed(string path, Exception e)
    {
        CloseFileLocked();
        FileError = $"{e.GetType().Name}: {e.Message}";
        try
        {
            Err.WriteLine($"Log file '{path}' cannot be written ({e.Message}); logging to the file is off.");
        }
        catch (Exception)
        {
            // Nowhere left to report it.
        }
    }

    private void CloseFileLocked()
    {
        var open = file;
        file = null;
        FilePath = null;
        try
        {
            open?.Dispose();
        }
        catch (Exception)
        {
            // Flushing the tail failed; the file was already reported or is gone.
        }
    }

    private sealed class Problem(LogType type, string message, string? context, int order)
    {
        public LogType Type { get; } = type;

        public string Message { get; } = message;

        public string? Context { get; } = context;

        public int Order { get; } = order;

        public long Count { get; set; } = 1;

        /// <summary>The count last written out; the next note comes at a thousand times it.</summary>
        public long Noted { get; set; } = 1;
    }

    private sealed class EntryView(EngineLog log) : IReadOnlyList<LogEntry>
    {
        public int Count
        {
            get
            {
                lock (log.gate)
                {
                    return log.count;
                }
            }
        }

        public LogEntry this[int index]
        {
            get
            {
                lock (log.gate)
                {
                    if ((uint)index >= (uint)log.count)
                    {
                        throw new ArgumentOutOfRangeException(nameof(index));
                    }

                    return log.ring[(log.start + index) % log.ring.Length];
                }
            }
        }

        // Enumerates a snapshot, so another thread logging meanwhile cannot break a reader.
        public IEnumerator<LogEntry> GetEnumerator()
        {
            LogEntry[] snapshot;
            lock (log.gate)
            {
                snapshot = new LogEntry[log.count];
                for (var i = 0; i < snapshot.Length; i++)
                {
                    snapshot[i] = log.ring[(log.start + i) % log.ring.Length];
                }
            }

            return ((IEnumerable<LogEntry>)snapshot).GetEnumerator();
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
