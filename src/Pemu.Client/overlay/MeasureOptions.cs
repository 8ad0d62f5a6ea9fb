namespace Pemu.Client.Overlay;

/// <summary>The options component of a measurement row; its buttons do nothing.</summary>
public sealed class MeasureOptions : Behaviour
{
    public int Property;
    public int Asset;

    public void PinProperty() { }
    public void DisplayProperty() { }
}
