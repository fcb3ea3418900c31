/*
 * Checks that LogOnce passes a message on only the first time its key is used, counting what
 * reaches a sink that is added to the shared Log and removed in a finally.
 */
namespace Isleherd.Engine.Tests.Services;

public class LogOnceTests
{
    [Fact]
    public void Each_key_is_logged_once_until_it_is_cleared()
    {
        var capture = new CaptureSink();
        Log.AddSink(capture);
        try
        {
            var once = new LogOnce();
            for (var i = 0; i < 3; i++)
            {
                once.Warning("no barn", "no barn in the scene");
                once.Error("no pool", "no pool");
            }
            once.Clear("no barn");
            once.Warning("no barn", "no barn in the scene");

            // One from the three loop passes, one after Clear.
            Assert.Equal(2, capture.Count("no barn in the scene"));
            Assert.Equal(1, capture.Count("no pool"));
            Assert.Contains(capture.Lines, l => l is { Level: LogLevel.Error, Message: "no pool" });
        }
        finally { Log.RemoveSink(capture); }
    }
}
