/*
 * Tests the gpsd client against a real gpsd, run by gpsfake on a generated walk, and tests its
 * line parser on fixed JSON. GpsFake writes the walk to a temporary file, starts the process and
 * returns once the port accepts connections; Kill and Start can then be used in turn to imitate a
 * restart. The service works in the background, so tests poll its state through WaitUntil instead
 * of expecting it at once. Tests marked GpsfakeFact are skipped where gpsfake is not on the PATH,
 * and the rest run everywhere.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Uwolnij.Desktop.Location;
using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Tests.Location;

/// <summary>A test that needs gpsd's gpsfake (Debian: apt-get install gpsd gpsd-clients); skipped with a note when it is missing.</summary>
public sealed class GpsfakeFactAttribute : FactAttribute
{
    public GpsfakeFactAttribute()
    {
        if (GpsFake.Path is null) Skip = "gpsfake is not installed (apt-get install -y gpsd gpsd-clients); the gpsd client tests need it.";
    }
}

/// <summary>
/// A gpsd started by gpsfake on a free port, fed a short NMEA walk northwards at 1.5 m/s, over and
/// over from the start (-n): a client that connects late, or after the port probe, still gets fixes.
/// </summary>
public sealed class GpsFake : IDisposable
{
    public const double StartLat = 52.2297, StartLon = 21.0122;

    /// <summary>
    /// Hides System.IO.Path inside this class, which is why the calls below spell out the
    /// namespace. It is null when the program is not found, so Start must not be reached then.
    /// </summary>
    public static readonly string? Path = FindOnPath("gpsfake");

    /// <summary>30 fixes, one a second: RMC and GGA, heading 0, 2.92 knots.</summary>
    public static string Log()
    {
        // The NMEA checksum is the XOR of the characters between $ and *, as two hex digits; gpsd
        // drops sentences where it does not match.
        static string Checksum(string s) => s.Aggregate(0, (a, c) => a ^ c).ToString("X2");
        // Turns degrees into NMEA's degrees and minutes: 52.2297 gives 52 and 0.2297 * 60 =
        // 13.782, written "5213.7820" with N. Longitude takes three digits for degrees, so 21.0122
        // becomes "02100.7320" with E.
        static (string, char) Dm(double v, bool lat)
        {
            double a = Math.Abs(v);
            int d = (int)a;
            double m = (a - d) * 60;
            string text = (lat ? d.ToString("00") : d.ToString("000")) + m.ToString("00.0000", System.Globalization.CultureInfo.InvariantCulture);
            return (text, lat ? (v >= 0 ? 'N' : 'S') : (v >= 0 ? 'E' : 'W'));
        }
        var lines = new List<string>();
        for (int i = 0; i < 30; i++)
        {
            // Moves 1.5 m a step by dividing by the metres in a degree of latitude; the last fix,
            // i = 29, lies 43.5 m or about 0.00039 degrees north of the start.
            var (la, ns) = Dm(StartLat + i * 1.5 / 111194.93, true);
            var (lo, ew) = Dm(StartLon, false);
            // The index is used directly as the seconds field, which holds only while there are at
            // most 60 fixes.
            string t = $"1200{i:00}.00";
            // RMC carries the speed and heading and GGA the altitude, so a fix with both needs the
            // pair; they share one time.
            string rmc = $"GPRMC,{t},A,{la},{ns},{lo},{ew},2.92,0.0,010624,,,A";
            string gga = $"GPGGA,{t},{la},{ns},{lo},{ew},1,08,0.9,110.0,M,34.0,M,,";
            lines.Add($"${rmc}*{Checksum(rmc)}");
            lines.Add($"${gga}*{Checksum(gga)}");
        }
        return string.Join("\r\n", lines) + "\r\n";
    }

    readonly string _log;
    Process? _process;

    /// <summary>
    /// The port and the walk file must exist before Start, which passes both to gpsfake. They stay
    /// the same for the object's life, so a restarted gpsd is found at the same place.
    /// </summary>
    public GpsFake()
    {
        Port = FreePort();
        _log = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"uwolnij-walk-{Guid.NewGuid():N}.nmea");
        File.WriteAllText(_log, Log());
        Start();
    }

    public int Port { get; }

    public void Start()
    {
        var psi = new ProcessStartInfo(Path!, ["-q", "-n", "-c", "0.1", "-P", Port.ToString(), _log])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _process = Process.Start(psi)!;
        // The output is read and thrown away: with nobody reading the redirected pipes, a full
        // buffer would block the process.
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        WaitUntil(Listening, TimeSpan.FromSeconds(15), "gpsd listening");
    }

    public void Kill()
    {
        // Lets Dispose call Kill again after a test has already done so.
        if (_process is null) return;
        // gpsfake runs gpsd as a child, so the whole tree has to go or the port would stay open.
        // The exception means that the process had already ended.
        try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        _process.WaitForExit(5000);
        _process.Dispose();
        _process = null;
        WaitUntil(() => !Listening(), TimeSpan.FromSeconds(10), "gpsd gone");
    }

    /// <summary>
    /// Probes by connecting and closing at once, so gpsd sees each successful probe as a
    /// short-lived client.
    /// </summary>
    bool Listening()
    {
        try
        {
            using var c = new TcpClient();
            c.Connect(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    public void Dispose()
    {
        Kill();
        try { File.Delete(_log); } catch (IOException) { }
    }

    public static int FreePort() => LoopbackPort.Free();

    /// <summary>
    /// Tests the condition before the time limit, so one that already holds returns without
    /// sleeping.
    /// </summary>
    public static void WaitUntil(Func<bool> condition, TimeSpan timeout, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > timeout) throw new TimeoutException($"Not within {timeout.TotalSeconds} s: {what}.");
            Thread.Sleep(50);
        }
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator))
        {
            // An unset PATH becomes one empty entry, is passed over here and ends in null.
            if (dir.Length == 0) continue;
            var p = System.IO.Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

[Collection(GpsdCollection.Name)]
public sealed class GpsdTests
{
    /// <summary>
    /// An upper limit, reached only when a test is failing.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    [GpsfakeFact]
    public void Fixes_from_gpsd_make_the_service_run_with_the_track_as_heading()
    {
        using var fake = new GpsFake();
        using var gpsd = new GpsdLocationService("127.0.0.1", fake.Port);
        Assert.Equal(LocationServiceStatus.Stopped, gpsd.Status);
        gpsd.Start(10, 10);
        Assert.Equal(LocationServiceStatus.Initializing, gpsd.Status);
        // Running alone is not enough: a first fix may lack altitude or course, and both are
        // checked below.
        GpsFake.WaitUntil(() => gpsd.Status == LocationServiceStatus.Running && gpsd.Course is not null && gpsd.LastFix.Altitude is not null, Patience, "a moving 3D fix");

        var fix = gpsd.LastFix;
        // The walk repeats from its start and spans about 0.00039 degrees, so the range holds
        // whichever fix is the latest.
        Assert.InRange(fix.Latitude, GpsFake.StartLat - 1e-6, GpsFake.StartLat + 0.0005);
        Assert.Equal(GpsFake.StartLon, fix.Longitude, 5);
        // The GGA lines give 110 m above sea level and a geoid separation of 34 m, so a height
        // above the ellipsoid would read 144 instead.
        Assert.Equal(110, fix.Altitude!.Value, 1);
        Assert.True(fix.Timestamp > 1.7e9);
        Assert.Equal(0f, gpsd.Course!.Value, 2);

        var sim = new LocationSimulator(() => 0, (0, 0));
        sim.SetHeading(123);
        // The simulator says 123, so 0 can only come from gpsd's course; once the service stops,
        // the compass falls back to 123.
        Assert.Equal(0f, new DeviceCompass(sim, gpsd).TrueHeading, 2);

        gpsd.Stop();
        Assert.Equal(LocationServiceStatus.Stopped, gpsd.Status);
        Assert.Equal(123f, new DeviceCompass(sim, gpsd).TrueHeading);
    }

    [GpsfakeFact]
    public void A_restarted_gpsd_is_reconnected()
    {
        using var fake = new GpsFake();
        // Caps the wait between attempts so that the reconnection comes well within Patience.
        using var gpsd = new GpsdLocationService("127.0.0.1", fake.Port) { MaxRetryDelay = TimeSpan.FromSeconds(1) };
        gpsd.Start(10, 10);
        GpsFake.WaitUntil(() => gpsd.Status == LocationServiceStatus.Running, Patience, "the first fix");
        Assert.Equal(1, gpsd.Connections);

        fake.Kill();
        GpsFake.WaitUntil(() => gpsd.Status == LocationServiceStatus.Initializing && !gpsd.Connected, Patience, "the loss noticed");
        Assert.Null(gpsd.Course);

        fake.Start();
        GpsFake.WaitUntil(() => gpsd.Status == LocationServiceStatus.Running, Patience, "a fix after the restart");
        // A lower bound, so an extra connection made while gpsd was coming up does no harm.
        Assert.True(gpsd.Connections >= 2);
    }

    [Fact]
    public void A_gpsd_that_never_answers_fails_after_a_while()
    {
        // Nothing listens on a port just found free, so connecting fails until FailAfter has
        // passed.
        using var gpsd = new GpsdLocationService("127.0.0.1", GpsFake.FreePort()) { FailAfter = TimeSpan.FromMilliseconds(300) };
        gpsd.Start(10, 10);
        Assert.Equal(LocationServiceStatus.Initializing, gpsd.Status);
        GpsFake.WaitUntil(() => gpsd.Status == LocationServiceStatus.Failed, Patience, "failure");
        Assert.NotNull(gpsd.LastError);
    }

    /// <summary>
    /// Mode 0 yields no fix even with coordinates, and a latitude of 952.5 yields none even in mode
    /// 3. The report itself is still returned, with its mode.
    /// </summary>
    [Theory]
    [InlineData("""{"class":"TPV","mode":3,"lat":52.5,"lon":13.4,"altMSL":40.0,"eph":4.0,"time":"2024-06-01T12:00:00.000Z","track":270.0,"speed":2.0}""", 3, true)]
    [InlineData("""{"class":"TPV","mode":2,"lat":52.5,"lon":13.4}""", 2, true)]
    [InlineData("""{"class":"TPV","mode":1}""", 1, false)]
    [InlineData("""{"class":"TPV","mode":0,"lat":52.5,"lon":13.4}""", 0, false)]
    [InlineData("""{"class":"TPV","mode":3,"lat":952.5,"lon":13.4}""", 3, false)]
    public void TPV_reports_give_a_fix_only_in_modes_2_and_3(string line, int mode, bool fix)
    {
        var tpv = GpsdLocationService.ParseTpv(line);
        Assert.NotNull(tpv);
        Assert.Equal(mode, tpv!.Value.Mode);
        Assert.Equal(fix, tpv.Value.Fix is not null);
        // Only the first case has these fields: altMSL becomes the altitude, eph the horizontal
        // accuracy, and the ISO time Unix seconds.
        if (mode == 3 && fix)
        {
            Assert.Equal(40.0, tpv.Value.Fix!.Value.Altitude);
            Assert.Equal(4f, tpv.Value.Fix.Value.HorizontalAccuracy);
            Assert.Equal(1717243200.0, tpv.Value.Fix.Value.Timestamp);
        }
    }

    /// <summary>
    /// The second line is JSON cut off in the middle, which must give null rather than an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("""{"class":"SKY","satellites":[]}""")]
    [InlineData("""{"class":"TPV","mode":""")]
    [InlineData("garbage")]
    [InlineData("")]
    public void Other_lines_are_ignored(string line) => Assert.Null(GpsdLocationService.ParseTpv(line));
}

/// <summary>
/// The collection does not run alongside others, so their load does not eat into the timeouts of
/// these real processes and sockets.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GpsdCollection
{
    public const string Name = "gpsd";
}
