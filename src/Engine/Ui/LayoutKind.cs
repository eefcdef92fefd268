namespace Feria.Engine.Ui;

/// <summary>How a layout group arranges its children.</summary>
public enum LayoutKind
{
    Row,
    Column,
    Grid,
}
