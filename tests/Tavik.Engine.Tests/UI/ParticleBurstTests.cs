/*
 * Plays a particle burst in a headless host and checks that the host has pending work while sparks
 * fly, and none before Play or after the last spark.
 */
using System.Numerics;
using Tavik.Engine.Headless;
using Tavik.Engine.Scene;
using Tavik.Engine.UI;

namespace Tavik.Engine.Tests.UI;

public sealed class ParticleBurstTests
{
    [Fact]
    public void A_burst_asks_for_every_frame_until_its_last_spark_is_gone_and_then_lets_the_host_rest()
    {
        using var host = HeadlessHost.Create();
        var burst = new SceneObject("burst").AddComponent<ParticleBurst>();
        host.RunFrames(2);
        Assert.False(host.HasPendingWork);

        burst.Play();
        for (var frame = 0; burst.IsPlaying; frame++)
        {
            // The cap makes a burst that never ends fail here instead of looping forever.
            Assert.True(frame < 120, "the sparks outlived their lifetime");
            Assert.True(host.HasPendingWork, $"no frame asked for in frame {frame} while sparks fly");
            host.RunFrames(1);
        }

        host.RunFrames(2);
        Assert.False(host.HasPendingWork);
    }
}
