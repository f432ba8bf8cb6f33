/*
 * Checks that ServerCommandLine.Problem returns null for arguments it accepts and a message naming
 * the offending argument otherwise.
 */
namespace Plankfall.Server.Tests.Api;

public sealed class CommandLineTests
{
    /// <summary>
    /// An option followed by another option counts as having no value, so --store does not swallow
    /// --urls.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--store", "redis://127.0.0.1:7101", "--urls", "http://127.0.0.1:0" }, null)]
    [InlineData(new[] { "--data-dir=/srv/boards", "--Logging:LogLevel:Default", "Warning" }, null)]
    [InlineData(new[] { "--stroe", "redis://127.0.0.1:7101" }, "unknown option --stroe")]
    [InlineData(new[] { "--store" }, "--store needs a value")]
    [InlineData(new[] { "--store", "--urls", "http://x" }, "--store needs a value")]
    [InlineData(new[] { "sqlite" }, "\"sqlite\" is not an option")]
    public void Unknown_or_incomplete_options_are_refused(string[] args, string? problem) =>
        Assert.Equal(problem, ServerCommandLine.Problem(args));
}
