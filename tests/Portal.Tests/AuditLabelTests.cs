using Feria.Server.Portal;
using Feria.Server.Storage;

namespace Feria.Portal.Tests;

/// <summary>What the audit trail's page says a change did to a picture or a secret: the word agrees with its noun.</summary>
public sealed class AuditLabelTests
{
    [Theory]
    [InlineData("logo", null, "logo-1.png", "Logotipo: añadido")]
    [InlineData("logo", "logo-1.png", "logo-2.png", "Logotipo: sustituido")]
    [InlineData("logo", "logo-1.png", null, "Logotipo: quitado")]
    [InlineData("stand", null, "stand-1.jpg", "Imagen del stand: añadida")]
    [InlineData("stand", "stand-1.jpg", "stand-2.jpg", "Imagen del stand: sustituida")]
    [InlineData("picture", "product-1.jpg", null, "Imagen: quitada")]
    [InlineData("smtp password", "sealed", "sealed", "Contraseña del correo: sustituida")]
    public void A_picture_change_is_said_in_the_gender_of_the_pictures_noun(string field, string? old, string? now, string said) =>
        Assert.Equal(said, AuditLabels.Change(new AuditChange(field, old, now)));
}
