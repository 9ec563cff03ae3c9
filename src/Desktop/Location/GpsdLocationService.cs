/*
 * Keeps the latest position, course and connection state from a gpsd socket ready for the game to
 * poll. Start launches one background thread; its Run loop connects, sends the watch request and
 * passes each line to Handle, which stores what the static ParseTpv makes of it. The thread writes
 * that state and the properties read it, both under _gate. Stop has to cancel the token and also
 * dispose the live client, because a blocked ReadLine does not watch the token. After Stop, Start
 * can be called again and begins with a fresh token and thread.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Location;

/// <summary>
/// Location from a gpsd daemon over its JSON protocol. A background thread connects, asks for
/// reports with <c>?WATCH={"enable":true,"json":true};</c> and reads TPV reports: mode 2 or 3 is
/// a fix (running), mode 0 or 1 no fix (initializing). A lost connection goes back to
/// initializing and reconnects with a growing pause; a daemon never reached within
/// <see cref="FailAfter"/> of the start is reported as failed (the thread keeps trying, and a
/// later fix makes the service run again). The game reads the latest state under a lock.
/// </summary>
public sealed class GpsdLocationService : ILocationService, ICourseSource, IDisposable
{
    /// <summary>Below this speed (m/s) the track says nothing about the heading.</summary>
    public const double CourseMinSpeed = 0.5;

    /// <summary>
    /// Guards the mutable state below. Connecting, reading and the pause between retries happen
    /// outside it, so a property read does not wait on the network.
    /// </summary>
    readonly object _gate = new();
    readonly string _host;
    readonly int _port;
    LocationServiceStatus _status = LocationServiceStatus.Stopped;
    LocationFix _fix;
    float? _course;
    /// <summary>
    /// Cleared by Start and set by the first successful connect; a later loss leaves it set, so the
    /// time-out in Status applies only before that connect.
    /// </summary>
    bool _everConnected;
    DateTime _startedAt;
    /// <summary>
    /// Non-null means started: Start refuses a second thread on it, and Handle drops lines once
    /// Stop has cleared it.
    /// </summary>
    Thread? _thread;
    CancellationTokenSource? _stop;
    /// <summary>
    /// The client Run is using now, published so that Stop can close it from another thread.
    /// </summary>
    TcpClient? _client;

    public GpsdLocationService(string host = LocationSourceOptions.DefaultHost, int port = LocationSourceOptions.DefaultPort)
    {
        _host = host;
        _port = port;
    }

    public TimeSpan FailAfter { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>
    /// The pause doubles after each try up to MaxRetryDelay: 250, 500, 1000, 2000, 4000, then 5000
    /// ms with the defaults. A successful connect resets it.
    /// </summary>
    public TimeSpan FirstRetryDelay { get; set; } = TimeSpan.FromMilliseconds(250);
    public TimeSpan MaxRetryDelay { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Number of connections made so far (a reconnect counts again).</summary>
    public int Connections { get { lock (_gate) return _connections; } }
    int _connections;

    public bool Connected { get { lock (_gate) return _connected; } }
    bool _connected;

    /// <summary>Why the last connection ended or failed, for the panel.</summary>
    public string? LastError { get { lock (_gate) return _lastError; } }
    string? _lastError;

    public string Endpoint => $"{_host}:{_port}";

    public LocationServiceStatus Status
    {
        get
        {
            lock (_gate)
            {
                // Failed is worked out on reading and not stored. _status stays Initializing, so a
                // late connect ends the failure without any reset.
                if (_status == LocationServiceStatus.Initializing && !_everConnected && DateTime.UtcNow - _startedAt >= FailAfter)
                    return LocationServiceStatus.Failed;
                return _status;
            }
        }
    }

    /// <summary>
    /// Keeps the last fix after a lost connection or Stop, and is the default value before the
    /// first one; Status tells whether it is current.
    /// </summary>
    public LocationFix LastFix { get { lock (_gate) return _fix; } }

    public float? Course { get { lock (_gate) return _status == LocationServiceStatus.Running ? _course : null; } }

    public void Start(float desiredAccuracy, float updateDistance)
    {
        lock (_gate)
        {
            if (_thread is not null) return;
            _status = LocationServiceStatus.Initializing;
            _startedAt = DateTime.UtcNow;
            _everConnected = false;
            _stop = new CancellationTokenSource();
            // The thread captures this local, not the field, which a later Start replaces.
            var token = _stop.Token;
            _thread = new Thread(() => Run(token)) { IsBackground = true, Name = "gpsd client" };
            _thread.Start();
        }
    }

    public void Stop()
    {
        Thread? t;
        lock (_gate)
        {
            // Clearing the thread under the lock makes Handle ignore a line already read, which
            // would otherwise set the status back to Running.
            t = _thread;
            _thread = null;
            _stop?.Cancel();
            // Closing the socket makes a blocked ReadLine throw; Run catches that and leaves its
            // loop because the token is cancelled.
            try { _client?.Dispose(); } catch (ObjectDisposedException) { }
            _status = LocationServiceStatus.Stopped;
            _course = null;
        }
        // Joined outside the lock: the thread's finally block needs _gate to finish, so waiting
        // while holding it would stall for the full three seconds.
        t?.Join(TimeSpan.FromSeconds(3));
    }

    public void Dispose() => Stop();

    void Run(CancellationToken token)
    {
        var delay = FirstRetryDelay;
        while (!token.IsCancellationRequested)
        {
            try
            {
                using var client = new TcpClient();
                lock (_gate) _client = client;
                var connect = client.ConnectAsync(_host, _port, token).AsTask();
                // Wait returns false after three seconds, which is turned into an ordinary socket
                // error so that it takes the same retry path. A failed connect arrives wrapped in
                // an AggregateException.
                if (!connect.Wait(TimeSpan.FromSeconds(3), token)) throw new SocketException((int)SocketError.TimedOut);
                lock (_gate) { _everConnected = true; _connected = true; _connections++; _lastError = null; }
                delay = FirstRetryDelay;
                var stream = client.GetStream();
                var watch = Encoding.ASCII.GetBytes("?WATCH={\"enable\":true,\"json\":true};\n");
                stream.Write(watch);
                using var reader = new StreamReader(stream, Encoding.UTF8);
                // ReadLine blocks until a line comes and returns null when the daemon closes the
                // stream, which leads to a reconnect.
                while (!token.IsCancellationRequested && reader.ReadLine() is { } line)
                    Handle(line);
                lock (_gate) _lastError = "gpsd closed the connection";
            }
            catch (OperationCanceledException) { break; }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException or AggregateException or InvalidOperationException)
            {
                lock (_gate) _lastError = (e is AggregateException a ? a.InnerException ?? e : e).Message;
            }
            finally
            {
                lock (_gate)
                {
                    _client = null;
                    _connected = false;
                    _course = null;
                    // After a cancel the status is left alone, so the Stopped set by Stop stands.
                    if (!token.IsCancellationRequested && _status == LocationServiceStatus.Running) _status = LocationServiceStatus.Initializing;
                }
            }
            // Waiting on the token instead of sleeping lets Stop end the pause at once.
            if (token.WaitHandle.WaitOne(delay)) break;
            delay = TimeSpan.FromTicks(Math.Min(MaxRetryDelay.Ticks, delay.Ticks * 2));
        }
    }

    /// <summary>Takes one line of gpsd output; only TPV reports matter.</summary>
    internal void Handle(string line)
    {
        // Null means the line is no TPV report, and the state stays as it was; a TPV without a fix
        // goes on and sets Initializing below.
        if (ParseTpv(line) is not { } tpv) return;
        lock (_gate)
        {
            if (_thread is null) return;
            if (tpv.Fix is { } fix)
            {
                _fix = fix;
                _status = LocationServiceStatus.Running;
                // A missing speed compares as false, so it gives no course, and neither does
                // exactly 0.5 m/s.
                _course = tpv.Speed > CourseMinSpeed && tpv.Track is { } track ? (float)track : null;
            }
            else
            {
                _status = LocationServiceStatus.Initializing;
                _course = null;
            }
        }
    }

    /// <summary>A TPV report: a fix when mode is 2 or 3 and lat/lon are there, else none.</summary>
    public readonly record struct Tpv(int Mode, LocationFix? Fix, double? Track, double? Speed);

    public static Tpv? ParseTpv(string line)
    {
        if (line.Length == 0 || line[0] != '{') return null;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("class", out var cls) || cls.ValueKind != JsonValueKind.String || cls.GetString() != "TPV")
                return null;
            int mode = Number(root, "mode") is { } m ? (int)m : 0;
            double? lat = Number(root, "lat"), lon = Number(root, "lon");
            double? track = Number(root, "track"), speed = Number(root, "speed");
            // Coordinates that are missing or out of range count as no fix even in mode 2 or 3.
            if (mode < 2 || lat is null || lon is null || lat is < -90 or > 90 || lon is < -180 or > 180)
                return new Tpv(mode, null, track, speed);
            // The first altitude present wins, with mean sea level preferred; it is passed on only
            // in mode 3.
            double? alt = Number(root, "altMSL") ?? Number(root, "alt") ?? Number(root, "altHAE");
            // Without eph the two axis errors are combined, so epx 3 and epy 4 give 5 m; with
            // neither the accuracy is 0.
            double accuracy = Number(root, "eph") ?? Hypot(Number(root, "epx"), Number(root, "epy")) ?? 0;
            // Unix seconds with milliseconds as the fraction. A stamp without an offset is read as
            // UTC, and a missing or unreadable one is replaced by the present time.
            double time = root.TryGetProperty("time", out var t) && t.ValueKind == JsonValueKind.String
                && DateTimeOffset.TryParse(t.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var when)
                ? when.ToUnixTimeMilliseconds() / 1000.0
                : DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
            return new Tpv(mode, new LocationFix(lat.Value, lon.Value, mode == 3 ? alt : null, (float)accuracy, time), track, speed);
        }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// Absent, non-numeric and non-finite values all become null, which lets the callers chain
    /// fallbacks with ??.
    /// </summary>
    static double? Number(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : null;

    static double? Hypot(double? x, double? y) => x is { } a && y is { } b ? Math.Sqrt(a * a + b * b) : null;
}
