/*
 * Tests the device services behind DeviceServices: analytics written to a file, haptics and the
 * social layer. The analytics tests log events and read the file back from the data folder, each
 * inside its own HeadlessHost. The haptics test swaps in a recording implementation and checks
 * that the swap does not outlive its host. The social test counts callbacks and log messages.
 */
using System.Text.Json;
using Isleherd.Engine.Devices;

namespace Isleherd.Engine.Tests.Devices;

public class DeviceTests
{
    [Fact]
    public void File_analytics_append_one_parseable_json_line_per_event_in_the_data_folder()
    {
        using var host = new HeadlessHost();
        var analytics = DeviceServices.Analytics;

        analytics.Initialize();
        // A repeated Initialize must write nothing: one initialize line, one progression and two
        // design events make the four lines expected below.
        analytics.Initialize();
        analytics.ProgressionEvent("4. Level ", ProgressionStatus.Complete);
        analytics.DesignEvent("FarmerSpeed", 2f);
        // The quotes and the line break have to be escaped. Written raw, the break would split the
        // event over two lines and neither would parse.
        analytics.DesignEvent("Odd \"name\"\n", 0.5f);

        var path = DataFolder.Combine(FileAnalytics.FileName);
        var lines = File.ReadAllLines(path);
        Assert.Equal(4, lines.Length);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal("initialize", docs[0].GetProperty("kind").GetString());
        Assert.Equal("progression", docs[1].GetProperty("kind").GetString());
        Assert.Equal("4. Level ", docs[1].GetProperty("name").GetString());
        Assert.Equal("complete", docs[1].GetProperty("status").GetString());
        Assert.Equal("FarmerSpeed", docs[2].GetProperty("name").GetString());
        Assert.Equal(2.0, docs[2].GetProperty("value").GetDouble());
        Assert.Equal("Odd \"name\"\n", docs[3].GetProperty("name").GetString());
        Assert.All(docs, d => Assert.True(DateTimeOffset.TryParse(d.GetProperty("time").GetString(), out _)));
    }

    [Fact]
    public void Analytics_keep_earlier_lines_across_instances()
    {
        using var host = new HeadlessHost();
        var fixedTime = new DateTimeOffset(2025, 1, 2, 3, 4, 5, TimeSpan.Zero);
        // The fixed clock makes the whole line predictable, so the text can be compared exactly.
        // The second instance knows nothing of the first and must append to the file it finds.
        new FileAnalytics(now: () => fixedTime).DesignEvent("A", 1);
        new FileAnalytics(now: () => fixedTime).DesignEvent("B", 2);

        var lines = File.ReadAllLines(DataFolder.Combine(FileAnalytics.FileName));

        // The exact format matters here: UTC time with milliseconds and a Z, and whole values
        // without a decimal point.
        Assert.Equal(["{\"time\":\"2025-01-02T03:04:05.000Z\",\"kind\":\"design\",\"name\":\"A\",\"value\":1}",
                      "{\"time\":\"2025-01-02T03:04:05.000Z\",\"kind\":\"design\",\"name\":\"B\",\"value\":2}"], lines);
    }

    [Fact]
    public void Installed_haptics_record_the_patterns_in_order_and_a_new_host_goes_back_to_silent_ones()
    {
        // Created outside the using block so that what it recorded can still be read once the host
        // is disposed.
        var recorder = new RecordingHaptics();
        using (new HeadlessHost())
        {
            DeviceServices.Use(haptics: recorder);
            DeviceServices.Haptics.Play(HapticPattern.Selection);
            DeviceServices.Haptics.Play(HapticPattern.RigidImpact);
            DeviceServices.Haptics.Play(HapticPattern.Selection);
        }

        Assert.Equal([HapticPattern.Selection, HapticPattern.RigidImpact, HapticPattern.Selection], recorder.Played);
        Assert.Equal(2, recorder.Count(HapticPattern.Selection));
        using var next = new HeadlessHost();
        // The services are static, so without a reset the recorder would still be installed when
        // the next host starts.
        Assert.IsType<SilentHaptics>(DeviceServices.Haptics);
    }

    [Fact]
    public void The_logging_social_layer_initialises_once_and_always_completes()
    {
        using var host = new HeadlessHost();
        var sink = new CaptureSink();
        Log.AddSink(sink);
        try
        {
            var social = new LoggingSocialSdk();
            var completed = 0;
            social.Initialize(() => completed++);
            // The second call does no further work but must still run its callback, since a caller
            // waiting for completion would otherwise never go on.
            social.Initialize(() => completed++);
            social.ActivateApp();

            Assert.True(social.IsInitialized);
            // No frame is stepped before this, so both callbacks have run by the time the calls
            // above return.
            Assert.Equal(2, completed);
            Assert.Equal(1, sink.Count("Social SDK initialised"));
            Assert.Equal(1, social.Activations);
        }
        finally { Log.RemoveSink(sink); }
    }
}
