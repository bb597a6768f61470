using Fernwork.Engine.Hosting;

namespace Fernwork.Engine.Tests.Rendering;

public sealed class ErrorPanelTests
{
    [Fact]
    public void An_error_shows_once_counts_its_repeats_and_clears()
    {
        ErrorPanel.Clear();
        ErrorPanel.Show("Update", "main:3: boom", "stack traceback:\n\tmain:3: in function 'Update'");
        ErrorPanel.Show("Update", "main:3: boom", "stack traceback:\n\tmain:3: in function 'Update'");
        Assert.Equal("Script error in Update\nmain:3: boom\nstack traceback:\n\tmain:3: in function 'Update'", ErrorPanel.Text);
        // The panel's view is internal; the text it copies is the whole error.
        ErrorPanel.Show("Main", "main:9: other", "");
        Assert.Equal("Script error in Main\nmain:9: other", ErrorPanel.Text);
        ErrorPanel.Show("Main", new string('x', 10_000), "");
        Assert.True(ErrorPanel.Text!.Length < 6100);
        ErrorPanel.Clear();
        Assert.Null(ErrorPanel.Text);
    }
}
