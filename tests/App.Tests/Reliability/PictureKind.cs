namespace Feria.App.Tests.Reliability;

/// <summary>The three pictures a stand document names, each with its own download chain.</summary>
public enum PictureKind
{
    Stand,
    Logo,
    Product,
}
