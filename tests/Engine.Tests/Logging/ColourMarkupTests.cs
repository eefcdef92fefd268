using Feria.Engine.Logging;

namespace Feria.Engine.Tests.Logging;

public class ColourMarkupTests
{
    private const string E = "\u001b[";

    [Theory]
    [InlineData("<color=blue>OnReset()</color>", E + "34mOnReset()" + E + "0m")]
    [InlineData("plain line", "plain line")]
    [InlineData("a <color=red>b</color> c", "a " + E + "31mb" + E + "0m c")]
    [InlineData("<color=\"green\">ok</color>", E + "32mok" + E + "0m")]
    [InlineData("<color=#FF8000>x</color>", E + "38;2;255;128;0mx" + E + "0m")]
    [InlineData("<color=#ff800080>x</color>", E + "38;2;255;128;0mx" + E + "0m")]
    // The outer colour comes back after an inner one ends.
    [InlineData("<color=red>a<color=blue>b</color>c</color>", E + "31ma" + E + "34mb" + E + "0m" + E + "31mc" + E + "0m")]
    [InlineData("<b>bold</b>", E + "1mbold" + E + "0m")]
    // An unclosed colour is ended at the end of the line, so that the terminal is not left coloured.
    [InlineData("<color=yellow>left open", E + "33mleft open" + E + "0m")]
    // A closing tag with no opening one, and text that only looks like a tag, stay as they are.
    [InlineData("a</color>b", "a</color>b")]
    [InlineData("x < y > z", "x < y > z")]
    [InlineData("<color=nosuch>t</color>", "t" + E + "0m")]
    public void Markup_becomes_terminal_colours(string logged, string printed)
    {
        Assert.Equal(printed, ColourMarkup.ToTerminal(logged));
    }

    [Theory]
    [InlineData("<color=blue>OnReset()</color>", "OnReset()")]
    [InlineData("<color=red>a<color=blue>b</color>c</color>", "abc")]
    [InlineData("<i>key</i>: <b>v</b>", "key: v")]
    [InlineData("a</color>b", "a</color>b")]
    public void Markup_can_be_stripped(string logged, string printed)
    {
        Assert.Equal(printed, ColourMarkup.Strip(logged));
    }
}
