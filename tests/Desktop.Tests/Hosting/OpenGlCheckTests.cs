/*
 * Checks how an OpenGL that is too old, or missing, is turned into a refusal the player can read.
 * The first two tests pass driver and GLFW texts straight to the check's parsing methods. The last
 * starts the whole game as a child process on a driver limited to 3.0 and looks at its exit code
 * and error output, so it needs a display.
 */
using System.Diagnostics;
using MintleSniper.Desktop.Cli;
using MintleSniper.Desktop.Hosting;

namespace MintleSniper.Desktop.Tests.Hosting;

public sealed class OpenGlCheckTests
{
    /// <summary>
    /// A text without a readable version, or no text, passes: only a version known to be below 3.3
    /// is refused. In the ES row the number comes after a prefix, so it can't be read from the
    /// start of the text.
    /// </summary>
    [Theory]
    [InlineData("3.3 (Core Profile) Mesa 22.3.6", "3.3", true)]
    [InlineData("4.6.0 NVIDIA 535.104.05", "4.6", true)]
    [InlineData("OpenGL ES 3.2 Mesa 23.0", "3.2", false)]
    [InlineData("3.1 Mesa 20.0", "3.1", false)]
    [InlineData("2.1 INTEL-14.7.8", "2.1", false)]
    [InlineData("a driver's own words", null, true)]
    [InlineData(null, null, true)]
    public void the_context_version_is_read_from_the_drivers_text_and_older_than_3_3_is_refused(string? reported, string? version, bool fit)
    {
        Assert.Equal(version, OpenGlCheck.ParseVersion(reported)?.ToString());
        // Record.Exception gives null when nothing is thrown, so one assertion covers both the
        // accepted and the refused rows.
        var refused = Record.Exception(() => OpenGlCheck.Check(reported));
        Assert.Equal(fit, refused is null);
        if (!fit)
        {
            Assert.Contains($"offers OpenGL {version} and the game needs 3.3", Assert.IsType<DisplayUnavailableException>(refused).Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The first two rows keep only the words after "Description: ", in brackets. A GLFW error with
    /// another code, or a message from elsewhere, gives null.
    /// </summary>
    [Theory]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", "(GLX: Failed to create context: GLXBadFBConfig)")]
    [InlineData("GLFW: Error: 65542 Description: WGL: The driver does not appear to support OpenGL", "(WGL: The driver does not appear to support OpenGL)")]
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to read monitor gamma", null)]
    [InlineData("TEXTURE: Failed to load texture", null)]
    public void only_glfws_errors_for_a_missing_opengl_are_the_one_line(string message, string? said)
    {
        var line = OpenGlCheck.ContextFailure(message);

        Assert.Equal(said is null, line is null);
        if (said is not null)
        {
            Assert.StartsWith("MintleSniper: this display offers no OpenGL 3.3 " + said, line, StringComparison.Ordinal);
        }
    }

    [Fact]
    [Trait("Category", "Window")]
    public async Task a_display_without_opengl_3_3_is_one_line_and_exit_code_2_where_raylib_crashed()
    {
        var data = Directory.CreateTempSubdirectory("mintle-gl-");
        try
        {
            var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "MintleSniper.dll"), "--frames", "30"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            start.Environment["MINTLE_SNIPER_DATA"] = data.FullName;

            // Mesa's software driver, told to offer no more than OpenGL 3.0, as an old driver would.
            start.Environment["MESA_GL_VERSION_OVERRIDE"] = "3.0";
            using var process = Process.Start(start)!;
            // Both pipes are read at the same time; if one were left unread, the child could block
            // on a full pipe and never exit.
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = await process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();

            Assert.Equal(GameRunner.ExitUsage, process.ExitCode);
            // Exactly one non-empty line may reach standard error, so a stack trace or a second
            // message fails here.
            var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("MintleSniper: this display offers no OpenGL 3.3 (", line, StringComparison.Ordinal);
            Assert.DoesNotContain("crashed", await output + errors, StringComparison.Ordinal);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
