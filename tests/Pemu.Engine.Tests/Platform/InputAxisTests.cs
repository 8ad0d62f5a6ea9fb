using Pemu.Engine.Platform;
using Pemu.TestHost;

namespace Pemu.Engine.Tests.Platform;

public class InputAxisTests : EngineTestBase
{
    [Theory]
    [InlineData(new[] { KeyCode.D }, 1f, 0f)]
    [InlineData(new[] { KeyCode.LeftArrow, KeyCode.UpArrow }, -1f, 1f)]
    [InlineData(new[] { KeyCode.A, KeyCode.D, KeyCode.S }, 0f, -1f)]
    [InlineData(new KeyCode[0], 0f, 0f)]
    public void Key_axes_read_the_letter_and_arrow_keys(KeyCode[] held, float horizontal, float vertical)
    {
        foreach (var k in held) Host.Input.KeysHeld.Add(k);
        Host.Step();
        Assert.Equal(horizontal, Input.GetAxis("Horizontal"));
        Assert.Equal(vertical, Input.GetAxis("Vertical"));
        Assert.Equal(0f, Input.GetAxis("Jump"));
    }

    [Fact]
    public void Mouse_axes_are_the_pointer_travel_since_the_last_frame()
    {
        Host.Input.MousePosition = new Vector2(100, 100);
        Host.Step();
        Assert.Equal(0f, Input.GetAxis("Mouse X")); // no travel before the first position is known
        Host.Input.MousePosition = new Vector2(130, 80);
        Host.Step();
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 4);
        Assert.Equal(-2f, Input.GetAxis("Mouse Y"), 4);
        Host.Step();
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
    }
}
