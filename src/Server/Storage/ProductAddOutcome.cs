namespace Feria.Server.Storage;

/// <summary>What adding a product came to.</summary>
public enum ProductAddOutcome
{
    Added,
    NoSuchExhibitor,
    DuplicateProduct,

    /// <summary>The exhibitor already has as many products as an exhibitor may have.</summary>
    TooManyProducts,
}
