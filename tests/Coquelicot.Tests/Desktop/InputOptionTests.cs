/*
 * Parses command lines holding the input option and compares either the mode obtained or the error
 * message.
 */
using Coquelicot.Desktop;

namespace Coquelicot.Tests.Desktop;

public class InputOptionTests
{
    /// <summary>
    /// Names are accepted in either case and given back in lower case. A scan delay of 0.8 or 5 is
    /// accepted, while 0.7 and 6 are refused.
    /// </summary>
    [Theory]
    [InlineData("--input off", "off", null)]
    [InlineData("--input KEYS", "keys", null)]
    [InlineData("--input scan", "scan", null)]
    [InlineData("--input=scan:0.8", "scan:0.8", null)]
    [InlineData("--input scan:5", "scan:5", null)]
    [InlineData("--input scan2", "scan2", null)]
    [InlineData("--input scan:0.7", null, "bad input mode")]
    [InlineData("--input scan:6", null, "bad input mode")]
    [InlineData("--input scan:x", null, "bad input mode")]
    [InlineData("--input mouse", null, "bad input mode")]
    [InlineData("--input", null, "needs a value")]
    public void The_input_option_takes_the_modes_of_the_settings(string line, string? mode, string? error)
    {
        // Splitting at spaces gives two arguments for "--input off" but a single one for the form
        // with an equals sign, so both ways of writing are covered.
        var result = CommandLine.Parse(line.Split(' '));
        // On an error the expected mode is null, which the null-conditional chain also gives when
        // there are no options.
        Assert.Equal(mode, result.Options?.Input?.ToString());
        if (error is null) Assert.Null(result.Error);
        else Assert.Contains(error, result.Error);
    }
}
