/*
 * Builds complete HTML documents as strings from fixed text and arguments, with no shared state.
 * Each public method pairs a title with a Spanish body and hands both to Page, which adds the
 * head, the styles and the footer. Page encodes the title but inserts the body as markup, so a
 * method that puts an outside value into its body has to encode it first, as the store listing
 * methods do with the app identifier.
 */
using System.Net;

namespace Feria.Server.Pages;

/// <summary>The fair's small web pages in Spanish, as whole HTML documents.</summary>
public static class SitePages
{
    /// <summary>
    /// The links start at the root, so they work on whatever host serves the page. They are plain
    /// text that no compiler checks: renaming one of these routes means changing it here too, and
    /// the footer's links in Page likewise.
    /// </summary>
    public static string Home() => Page("Feria Virtual", """
        <h1>Feria Virtual</h1>
        <p>Recorre la feria desde tu teléfono: apunta la cámara al logotipo de un expositor y su stand
        virtual aparece sobre él, con sus productos, su ubicación, sus redes sociales y sus datos de contacto.</p>
        <h2>¿Cómo funciona?</h2>
        <ol>
          <li>Abre la aplicación y toca la pantalla para escanear.</li>
          <li>Apunta la cámara al logotipo del expositor.</li>
          <li>Explora el stand, la galería de productos y comparte una captura con quien quieras.</li>
        </ol>
        <p><a href="/tienda">Regístrate en la feria</a> · <a href="/clientes">Escritorio de expositores</a> ·
        <a href="/movil">Activa tu stand virtual</a></p>
        """);

    /// <summary>
    /// The text makes promises about the app, such as camera images not being kept and stand
    /// pictures being stored on the phone, so a change in what the app stores has to be followed
    /// here.
    /// </summary>
    public static string Policies() => Page("Términos y condiciones", """
        <h1>Términos y condiciones</h1>
        <p>Al usar la aplicación Feria Virtual aceptas estos términos. La aplicación muestra el contenido que
        cada expositor publica sobre su stand; el expositor es responsable de ese contenido y de sus enlaces.</p>
        <h2>Uso de la cámara</h2>
        <p>La cámara se usa solo para reconocer logotipos y códigos QR. Las imágenes de la cámara no se guardan;
        las capturas que haces se quedan en tu teléfono hasta que tú decides compartirlas.</p>
        <h2>Datos que se guardan</h2>
        <p>La aplicación guarda en tu teléfono las imágenes de los stands que visitas para mostrarlas sin conexión.
        Puedes borrarlas en cualquier momento desde Configuración.</p>
        <h2>Cambios</h2>
        <p>Podemos actualizar estos términos; la versión vigente está siempre en esta página.</p>
        """);

    public static string PrivacyRights() => Page("Derechos ARCO", """
        <h1>Derechos ARCO</h1>
        <p>Puedes ejercer tus derechos de <strong>Acceso</strong>, <strong>Rectificación</strong>,
        <strong>Cancelación</strong> y <strong>Oposición</strong> sobre tus datos personales.</p>
        <h2>¿Cómo presentar una solicitud?</h2>
        <ol>
          <li>Escribe a <a href="mailto:privacidad@feria-virtual.example">privacidad@feria-virtual.example</a>.</li>
          <li>Indica tu nombre, el derecho que quieres ejercer y los datos a los que se refiere.</li>
          <li>Adjunta una identificación oficial para que podamos confirmar que eres el titular.</li>
        </ol>
        <p>Responderemos en un plazo máximo de veinte días hábiles.</p>
        """);

    public static string Registration() => Page("Registro a la feria", """
        <h1>Registro a la feria</h1>
        <p>Obtén tu acceso a la Feria Virtual y recibe en tu correo el programa de conferencias y el directorio
        de expositores.</p>
        <ul>
          <li><strong>Visitante</strong>: acceso gratuito a todos los stands virtuales.</li>
          <li><strong>Expositor</strong>: stand virtual con logotipo reconocible, galería de productos y enlaces.</li>
        </ul>
        <p>El registro en línea abre pronto. Mientras tanto, escríbenos a
        <a href="mailto:registro@feria-virtual.example">registro@feria-virtual.example</a>.</p>
        """);

    /// <summary>
    /// The formats named in the text are the ones PictureCheck accepts; they are written out by
    /// hand, so a new format has to be added here as well.
    /// </summary>
    public static string ExhibitorDesk() => Page("Escritorio de expositores", """
        <h1>Escritorio de expositores</h1>
        <p>Desde aquí los expositores administran su stand virtual: logotipo, imagen del stand, productos y
        enlaces a sus redes sociales.</p>
        <p>Para cambiar el contenido de tu stand, envía los archivos (PNG o JPEG) y los enlaces a
        <a href="mailto:expositores@feria-virtual.example">expositores@feria-virtual.example</a>.</p>
        """);

    public static string StandActivation() => Page("Activa tu stand virtual", """
        <h1>Activa tu stand virtual</h1>
        <ol>
          <li>Envíanos tu logotipo en alta resolución: con formas y letras bien contrastadas se reconoce mejor.</li>
          <li>Envía la imagen de tu stand y de dos a cinco productos con su nombre.</li>
          <li>Te avisamos por correo cuando tu stand esté activo en la aplicación.</li>
        </ol>
        """);

    /// <summary>
    /// Does not compare the identifier with the configured one: the caller chooses between this
    /// page and the two below. The literal is interpolated, so a literal brace in this text would
    /// open a hole, unlike in the fixed pages above.
    /// </summary>
    public static string StoreListing(string appId) => Page("Feria Virtual – Aplicaciones", $"""
        <h1>Feria Virtual</h1>
        <p class="meta">Feria Virtual · Eventos · Apto para todo público</p>
        <p>Escanea el logotipo de un expositor y descubre su stand virtual, sus productos y sus enlaces.
        Captura lo que ves y compártelo por correo. Incluye un lector de códigos QR.</p>
        <p><a class="install" href="#">Instalar</a></p>
        <p class="meta">Identificador: {WebUtility.HtmlEncode(appId)}</p>
        """);

    /// <summary>
    /// Repeats the identifier that was asked for, so it must be encoded: "&lt;b&gt;x" reaches the
    /// page as "&amp;lt;b&amp;gt;x" and shows as typed instead of becoming markup.
    /// </summary>
    public static string StoreListingMissing(string appId) => Page("Aplicación no encontrada", $"""
        <h1>Aplicación no encontrada</h1>
        <p>No encontramos ninguna aplicación con el identificador «{WebUtility.HtmlEncode(appId)}».</p>
        """);

    public static string StoreListingWithoutId() => Page("Solicitud no válida", """
        <h1>Solicitud no válida</h1>
        <p>Falta el identificador de la aplicación (parámetro id).</p>
        """);

    /// <summary>
    /// Wraps a body in the shared frame. The body goes in unencoded because it is markup already;
    /// encoding it would show its tags as text. In this interpolated literal a single brace opens a
    /// hole, so each CSS brace is written as a hole holding a one-character string. The classes
    /// "meta" and "install" used by the bodies get their look only from the styles here. The bodies
    /// hold accented letters as they are, so the response must be sent as UTF-8, as the meta tag
    /// declares.
    /// </summary>
    private static string Page(string title, string body) => $"""
        <!DOCTYPE html>
        <html lang="es">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{WebUtility.HtmlEncode(title)}</title>
        <style>
        body {"{"} font-family: sans-serif; max-width: 40em; margin: 2em auto; padding: 0 1em; line-height: 1.5; color: #222; {"}"}
        h1 {"{"} color: #0b5394; {"}"}
        .meta {"{"} color: #666; font-size: 0.9em; {"}"}
        .install {"{"} background: #0b8043; color: #fff; padding: 0.5em 1.5em; border-radius: 4px; text-decoration: none; {"}"}
        </style>
        </head>
        <body>
        {body}
        <footer class="meta"><a href="/">Feria Virtual</a> · <a href="/politicas.html">Términos y condiciones</a> · <a href="/sistema_arco.html">Derechos ARCO</a></footer>
        </body>
        </html>
        """;
}
