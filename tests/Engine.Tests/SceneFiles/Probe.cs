/*
 * Holds what a scene load wrote and what button bindings called, for tests to compare. The loader
 * fills fields and the Heading property; the operations change nothing but Calls, to which each
 * adds one line starting with its name, in call order.
 */
using System.Numerics;
using Feria.Engine.Graphics;
using Feria.Engine.Scenes;
using Feria.Engine.Ui;

namespace Feria.Engine.Tests.SceneFiles;

/// <summary>A component with a field of every kind that scene files give, and operations for buttons to call.</summary>
public sealed class Probe : Component
{
    public string Title = "";
    public int Count;
    public float Ratio;
    public bool Flag;
    public double Precise;
    public long Big;
    /// <summary>
    /// Starts with a value so that an explicit null in a scene file can be told from a field left
    /// alone.
    /// </summary>
    public int? Maybe = 7;
    public LayoutKind Kind;
    public Vector2 Size;
    public Vector3 Where;
    public Quaternion Turn = Quaternion.Identity;
    public Colour Tint;
    public Sprite? Icon;
    public Texture? Picture;
    public Material? Look;
    public Sprite[] Icons = [];
    public List<string> Names = [];
    public int[] Numbers = [];
    public SceneObject? Target;
    public Label? Text;
    public ProbeBase? Controller;
    public SceneObject?[] Pages = [];
    public List<Label> Labels = [];
    public List<ProbeEntry> Entries = [];
    public Action? Callback;
    public readonly int Fixed = 1;

    public string Heading { get; set; } = "";

    public int Computed => Count * 2;

    public readonly List<string> Calls = [];

    public void Plain() => Calls.Add("plain");

    public void Open(string address) => Calls.Add("open " + address);

    public void Toggle(bool on) => Calls.Add("toggle " + on);

    public void Step(int by) => Calls.Add("step " + by);

    /// <summary>
    /// Formatted without regard to the machine's culture, so that 1.5 does not become 1,5.
    /// </summary>
    public void Scale(float by) => Calls.Add("scale " + by.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Pair(int a, int b) => Calls.Add("pair");
}
