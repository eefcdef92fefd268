namespace Feria.Server.Storage;

/// <summary>What adding a product came to.</summary>
public enum ProductAddOutcome
{
    Added,
    NoSuchExhibitor,
    DuplicateProduct,
}
