/*
 * Covers where the remote configuration address comes from, what happens when it is refused, and
 * the printed notification plan. The settings tests write a services file into a temporary data
 * folder, load it with ServicesSettings.Load and ask RemoteConfigSource for the resulting address.
 * A null source goes together with a reason text, which RemoteConfigService must repeat when a
 * fetch fails. Each of those tests removes its two folders in a finally block, so a failed
 * assertion leaves nothing behind.
 */
using System.Text.RegularExpressions;
using GrooveSquad.Game.Platform;
using GrooveSquad.Scenes;

namespace GrooveSquad.Game.Tests.App;

public class ServicesCommandLineTests
{
    /// <summary>
    /// An accepted value is kept exactly as typed: "NONE" passes the check whatever its case and is
    /// not turned into "none".
    /// </summary>
    [Theory]
    [InlineData("none", "none")]
    [InlineData("NONE", "NONE")]
    [InlineData("https://config.example/groove.json", "https://config.example/groove.json")]
    [InlineData("http://127.0.0.1:8080/c.json", "http://127.0.0.1:8080/c.json")]
    public void Remote_config_takes_an_http_address_or_none(string value, string expected) =>
        Assert.Equal(expected, CommandLine.Parse(["--remote-config", value]).RemoteConfig);

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("config.json")]
    [InlineData("ftp://host/c.json")]
    public void Remote_config_refuses_anything_else(string value) =>
        Assert.Throws<CommandLineException>(() => CommandLine.Parse(["--remote-config", value]));

    [Fact]
    public void The_address_comes_from_the_command_line_then_the_data_folder_then_the_shipped_document()
    {
        string content = Directory.CreateTempSubdirectory("gs-content-").FullName;
        string data = Directory.CreateTempSubdirectory("gs-data-").FullName;
        try
        {
            // Both folders are still empty, so the address falls back to remote-config.json in the
            // content folder, as a file URI.
            var shipped = ServicesSettings.Load(content, data);
            Assert.Equal(new Uri(Path.Combine(content, "remote-config.json")), shipped.RemoteConfigSource(content));

            File.WriteAllText(Path.Combine(data, ServicesSettings.FileName), """{ "remote_config": "https://cfg.example/c.json", "consent_required": false }""");
            var local = ServicesSettings.Load(content, data);
            Assert.Equal(new Uri("https://cfg.example/c.json"), local.RemoteConfigSource(content));
            Assert.False(local.ConsentRequired);

            // A value set after loading wins over the one from the file. With "none" the source is
            // null; it does not fall back to the shipped document.
            local.RemoteConfig = "none";
            Assert.Null(local.RemoteConfigSource(content));

            // The valid file before this one said false, so true here can only come from the
            // defaults: a file that does not parse is replaced by them and does not make Load
            // throw.
            File.WriteAllText(Path.Combine(data, ServicesSettings.FileName), "{ broken");
            Assert.True(ServicesSettings.Load(content, data).ConsentRequired);
        }
        finally
        {
            Directory.Delete(content, true);
            Directory.Delete(data, true);
        }
    }

    [Theory]
    [InlineData("ftp://host/c.json", "the remote configuration address \"ftp://host/c.json\" of SERVICES is not an http(s) address, so nothing is fetched")]
    [InlineData("file:///etc/passwd", "the remote configuration address \"file:///etc/passwd\" of SERVICES is not an http(s) address, so nothing is fetched")]
    [InlineData("none", "no remote configuration address (\"remote_config\": \"none\" in SERVICES)")]
    public async Task A_refused_or_absent_address_of_services_json_is_named_by_every_failed_fetch(string address, string reason)
    {
        string content = Directory.CreateTempSubdirectory("gs-content-").FullName;
        string data = Directory.CreateTempSubdirectory("gs-data-").FullName;
        try
        {
            string services = Path.Combine(data, ServicesSettings.FileName);
            // With two dollar signs only the doubled braces are a placeholder; the single ones are
            // the JSON object's own.
            File.WriteAllText(services, $$"""{ "remote_config": "{{address}}" }""");
            var settings = ServicesSettings.Load(content, data);
            Assert.Null(settings.RemoteConfigSource(content));
            // The path of the file is known only at run time, so the table writes SERVICES in its
            // place and it is filled in here.
            reason = reason.Replace("SERVICES", services, StringComparison.Ordinal);
            Assert.Equal(reason, settings.NoRemoteConfigReason);

            // With no source there is nothing to fetch, so the call must fail with the very reason
            // the settings gave, word for word.
            using var service = new RemoteConfigService(null, noSource: settings.NoRemoteConfigReason);
            var e = await Assert.ThrowsAsync<RemoteConfigException>(() => service.FetchAsync(TimeSpan.Zero));
            Assert.Equal(reason, e.Message);
        }
        finally
        {
            Directory.Delete(content, true);
            Directory.Delete(data, true);
        }
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("dev-zero")]
    public void A_services_json_that_is_a_pipe_or_a_device_leaves_the_defaults(string kind)
    {
        string content = Directory.CreateTempSubdirectory("gs-content-").FullName;
        string data = Directory.CreateTempSubdirectory("gs-data-").FullName;
        try
        {
            // Reading a pipe without a writer waits, and a zero device has no end. Load must
            // therefore return at all, as well as give the defaults.
            HostileFiles.Make(kind, Path.Combine(data, ServicesSettings.FileName));
            Assert.True(ServicesSettings.Load(content, data).ConsentRequired);
        }
        finally
        {
            Directory.Delete(content, true);
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void The_notification_plan_prints_one_reminder_a_line_starting_with_its_local_time()
    {
        // The clock is passed in and fixed at 16:00, so the plan does not depend on the day the
        // test runs: it starts at 19:00 the same evening and ends at 22:00 the next day.
        var output = new StringWriter();
        // 2026-05-30 is a Saturday.
        Assert.Equal(0, ServicesBuilder.PrintNotificationPlan(output, () => new DateTime(2026, 5, 30, 16, 0, 0)));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(6, lines.Length);
        Assert.All(lines, l => Assert.Matches(new Regex(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2} "), l));
        Assert.StartsWith("2026-05-30T19:00 WEEKEND_19PM", lines[0]);
        Assert.StartsWith("2026-05-31T22:00 WEEKEND_22PM", lines[^1]);
    }
}
