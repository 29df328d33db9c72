/*
 * Covers three separate services: the analytics client's event file, the social SDK's deferred
 * start, and the animator's parameters. The analytics test works on real files in a fresh
 * temporary folder. The social test drives a host by frames, because its callback arrives only
 * during a step.
 */
using System.Text.Json;
using Tarvo.Platform.Animation;
using Tarvo.Platform.Services;

namespace Tarvo.Platform.Tests.Services;

public class AnalyticsAndSocialTests
{
    [Fact]
    public void Progression_events_are_appended_as_json_lines_and_early_ones_wait_for_initialisation()
    {
        var dir = TestHosts.TempDir();
        var client = new AnalyticsClient(new Log(), dir);
        client.ProgressionEvent(ProgressionStatus.Start, "1");
        // File.Exists returns false for null as well, so this holds whether or not a path is set
        // before Initialize.
        Assert.False(File.Exists(client.FilePath));

        client.Initialize();
        client.ProgressionEvent(ProgressionStatus.Complete, "2");

        var lines = File.ReadAllLines(client.FilePath!);
        // The early event was held and then written, so "1" and "2" give two lines, with "2" last.
        Assert.Equal(2, lines.Length);
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("complete", second.RootElement.GetProperty("status").GetString());
        Assert.Equal("2", second.RootElement.GetProperty("level").GetString());
        Assert.Equal(2, client.Events.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_social_sdk_completes_its_start_on_a_later_frame(bool succeeds)
    {
        using var host = new Hosting.GameHost(new Hosting.GameHostOptions { ContentRoot = Path.GetTempPath(), SocialSdkSucceeds = succeeds });
        // Three states: null means the callback has not run, which a plain bool could not tell
        // from a failed start.
        bool? seen = null;
        host.Social.Init(() => seen = host.Social.IsInitialized);
        Assert.Null(seen);
        host.Step(1);
        Assert.Equal(succeeds, seen);
        host.Social.ActivateApp();
        // The callback comes after a failed start too, but activations count only once the SDK is
        // initialised.
        Assert.Equal(succeeds ? 1 : 0, host.Social.ActivationCount);
    }

    [Fact]
    public void Animator_triggers_stay_set_until_consumed()
    {
        var a = new Animator();
        a.SetFloat("Speed", 1f);
        a.SetBool("HasBlock", true);
        a.SetTrigger("Fall");
        Assert.Equal(1f, a.GetFloat("Speed"));
        Assert.True(a.GetBool("HasBlock"));
        Assert.False(a.GetBool("Dance"));
        Assert.True(a.ConsumeTrigger("Fall"));
        // The first consume cleared the trigger, so the second finds nothing.
        Assert.False(a.ConsumeTrigger("Fall"));
    }
}
