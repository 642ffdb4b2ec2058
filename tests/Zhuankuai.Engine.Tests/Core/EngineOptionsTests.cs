/*
 * Checks that the engine takes its name, user agent and assembly patterns from the ApplicationInfo
 * it is started with, and holds no product name of its own. Two tests inspect the engine itself,
 * one through the string literals in its compiled assembly and one through its source tree. The
 * others start a HeadlessHost with a chosen ApplicationInfo and look at the data folder, the log
 * and the request a local server receives, or compute the log file name directly.
 */
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Zhuankuai.Engine.Hosting;
using Zhuankuai.Engine.Net;
using Zhuankuai.Engine.Storage;

namespace Zhuankuai.Engine.Tests.Core;

public sealed class EngineOptionsTests
{
    /// <summary>
    /// Only the first pattern is acceptable. The other four climb out of the folder, give an
    /// absolute path, name no .dll or are empty, which is where the count of 4 refusals below comes
    /// from.
    /// </summary>
    private static readonly ApplicationInfo Sample = new("Sample App", ["NoSuchAssembly*.dll", "../*.dll", "/etc/*.dll", "*.txt", ""], "SampleApp/2.5");

    [Fact]
    public void The_engine_assembly_names_no_product()
    {
        // Every string literal compiled into the engine: the product may appear in namespaces, never in what the engine says or names.
        using var stream = File.OpenRead(typeof(EngineRuntime).Assembly.Location);
        using var pe = new PEReader(stream);
        var reader = pe.GetMetadataReader();
        var literals = new List<string>();
        // Walks the assembly's user-string heap, which holds the literals used by code; namespace
        // and type names live in a separate heap and are not seen. Offset 0 is the heap's empty
        // entry, so the walk starts at 1 and ends on a nil handle.
        var handle = MetadataTokens.UserStringHandle(1);
        while (!handle.IsNil)
        {
            literals.Add(reader.GetUserString(handle));
            handle = reader.GetNextHandle(handle);
        }
        // An empty list would satisfy the next check without proving anything.
        Assert.True(literals.Count > 100, "the engine's string literals were not read");
        Assert.DoesNotContain(literals, s => s.Contains("zhuan", StringComparison.OrdinalIgnoreCase) || s.Contains("砖块", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_the_hosting_folder_knows_the_engines_start()
    {
        // The folders below hosting get what they need handed down at start; none of them reaches up for it.
        var root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "Zhuankuai.slnx"))) root = Path.GetDirectoryName(root);
        // The walk upwards ends with null once it passes the drive's root, so running the tests
        // away from the source tree fails here with a clear message.
        Assert.True(root != null, "the source tree was not found above the test's folder");
        var engine = Path.Combine(root!, "src", "Engine");
        // This is a plain text search, so even a comment that mentions EngineRuntime counts as
        // reaching up. The obj folder is left out because it holds build output.
        var reaching = Directory.EnumerateFiles(engine, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "Hosting" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                        && !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Where(f => File.ReadAllText(f) is var text && (text.Contains("EngineRuntime", StringComparison.Ordinal) || text.Contains("Engine.Hosting", StringComparison.Ordinal)))
            .Select(f => Path.GetRelativePath(engine, f))
            .ToList();
        Assert.Empty(reaching);
    }

    [Fact]
    public void The_hosts_name_user_agent_and_data_folder_reach_the_engine()
    {
        using var server = new LocalHttpServer();
        string? agent = null;
        server.Route("/who", context =>
        {
            // Filled in while the server answers, so it is read only after the request is done.
            agent = context.Request.UserAgent;
            context.Response.StatusCode = 200;
            context.Response.Close();
            return Task.CompletedTask;
        });
        using (var host = new HeadlessHost(application: Sample))
        {
            Assert.Equal(host.DataFolder, DataFiles.DataFolder);
            Assert.Equal(host.DataFolder, EngineRuntime.DataFolder);
            // "Sample App" becomes sample_app, used for both the log file and the start of the
            // folder name.
            Assert.True(File.Exists(Path.Combine(host.DataFolder, "sample_app.log")));
            Assert.StartsWith("sample_app-headless-", Path.GetFileName(host.DataFolder));
            // Patterns that would reach outside the program folder, or that name no assembly, are refused aloud.
            Assert.Equal(4, host.Log.Count("is not a file-name pattern"));

            var get = new HttpGet(server.BaseUrl + "who");
            // The host has to be stepped while waiting, because the request is followed from its
            // frames.
            Assert.True(RealTime.StepUntil(host, () => get.IsDone), "the request never completed");
            Assert.Equal("SampleApp/2.5", agent);
        }

        // A second run with another name calls itself by that name: nothing of the first stays behind.
        using (var host = new HeadlessHost(application: Sample with { UserAgent = "Other/1.0 (test)" }))
        {
            var get = new HttpGet(server.BaseUrl + "who");
            Assert.True(RealTime.StepUntil(host, () => get.IsDone), "the request never completed");
            Assert.Equal("Other/1.0 (test)", agent);
            Assert.Equal(host.DataFolder, DataFiles.DataFolder);
        }
    }

    /// <summary>
    /// The name is trimmed and lower-cased, and spaces, slashes and colons become underscores. When
    /// nothing usable is left, as with ".." or an empty name, the file is engine.log.
    /// </summary>
    [Theory]
    [InlineData("Zeta", "zeta.log")]
    [InlineData("  My Game  ", "my_game.log")]
    [InlineData("a/b\\c:d", "a_b_c_d.log")]
    [InlineData("..", "engine.log")]
    [InlineData("", "engine.log")]
    public void The_log_file_is_named_after_the_application_and_stays_in_the_data_folder(string name, string file)
    {
        Assert.Equal(file, new ApplicationInfo(name, [], "x/1").LogFileName);
    }

    [Fact]
    public void A_malformed_user_agent_sends_none_instead_of_failing_requests()
    {
        using var server = new LocalHttpServer();
        // Starts as a non-null value, so the null expected at the end proves that the server was
        // reached and saw no user agent.
        string? agent = "unset";
        server.Route("/who", context =>
        {
            agent = context.Request.UserAgent;
            context.Response.StatusCode = 200;
            context.Response.Close();
            return Task.CompletedTask;
        });
        // A line break inside a header value could start a second header, so the whole value is
        // dropped and not sent in part.
        using var host = new HeadlessHost(application: Sample with { UserAgent = "bad\r\nInjected: yes" });
        var get = new HttpGet(server.BaseUrl + "who");
        Assert.True(RealTime.StepUntil(host, () => get.IsDone), "the request never completed");
        Assert.True(get.Succeeded);
        Assert.Null(agent);
        // Read when the first request goes out.
        Assert.True(host.Log.Contains("user agent is empty or malformed"));
    }
}
