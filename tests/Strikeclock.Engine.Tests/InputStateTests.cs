namespace Strikeclock.Engine.Tests;

public class InputStateTests
{
    // Screens stacked over each other all listen for the back key: one press is one step back, whoever asks first.
    [Fact]
    public void A_press_of_the_back_key_is_taken_once_and_the_next_press_again()
    {
        var input = new InputState();
        Assert.False(input.TakeBack());
        input.TapKey(Key.Escape);
        Assert.True(input.TakeBack());
        Assert.False(input.TakeBack());
        Assert.True(input.BackPressed);          // still seen by those that only look
        input.EndFrame();
        Assert.False(input.TakeBack());
        input.TapKey(Key.Escape);
        Assert.True(input.TakeBack());
    }
}
