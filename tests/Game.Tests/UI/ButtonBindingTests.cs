/*
 * Binds two counting handlers to one button and a third to null, then presses once: (0, 1) shows
 * that the second handler replaced the first and that the null bind neither threw nor ran its
 * action.
 */
using GrooveSquad.Engine.Core;
using GrooveSquad.Engine.UI;
using GrooveSquad.Game.UI.Core;

namespace GrooveSquad.Game.Tests.UI;

public sealed class ButtonBindingTests
{
    [Fact]
    public void Binding_again_replaces_the_handler_so_a_press_runs_it_once_and_a_missing_button_is_skipped()
    {
        _ = new HeadlessHost();
        SceneManager.CreateEmptyScene("Test");
        var button = new GameObject("Button").AddComponent<Button>();
        int first = 0, second = 0;

        ButtonBinding.Bind(button, () => first++);
        ButtonBinding.Bind(button, () => second++);
        ButtonBinding.Bind(null, () => first++);
        button.Press();

        Assert.Equal((0, 1), (first, second));
    }
}
