/*
 * Checks how dialog messages are wrapped and what copying one puts on the clipboard. Both tests
 * call pure text functions, so no window is needed.
 */
using Kelvora.Desktop.Services;

namespace Kelvora.Desktop.Tests;

public class DialogTextTests
{
    [Fact]
    public void An_address_longer_than_the_dialog_is_cut_into_lines_that_fit_and_lose_nothing()
    {
        const string text = "Open this address:\nhttp://127.0.0.1:5080/init-mdp/Zm9vYmFyYmF6cXV4cXV1eGZvb2Jhcg";
        // Each character measures 10 against a width of 100, so a line holds at most ten
        // characters and the long address has to be cut mid-word.
        var lines = TextWrap.Wrap(text, 100f, s => s.Length * 10f);

        Assert.All(lines, line => Assert.True(line.Length <= 10, line));
        Assert.Equal(text.Replace(" ", "").Replace("\n", ""), string.Concat(lines).Replace(" ", ""));
    }

    [Theory]
    [InlineData("Open this address in a browser:\nhttp://h:1/init-mdp/abc", "http://h:1/init-mdp/abc")]
    [InlineData("No address here.", "No address here.")]
    public void Ctrl_C_on_a_message_copies_its_address_or_else_all_of_it(string text, string copied) =>
        Assert.Equal(copied, WindowDialogs.CopiedText(text));
}
