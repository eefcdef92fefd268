using System.Data.Common;

namespace Feria.Server.Storage;

/// <summary>
/// The exhibitor columns of a query, read by name: the ordinals are looked up once per result shape, so a
/// query may list its columns in any order and add others.
/// </summary>
internal sealed class ExhibitorColumns
{
    /// <summary>The columns to select, from the exhibitors table under the alias e.</summary>
    public const string Select =
        "e.target_id, e.name, e.metadata, e.stand_picture, e.logo, e.url_map, e.url_twitter, e.url_facebook, " +
        "e.url_video, e.url_youtube, e.url_web, e.email, e.phone";

    private readonly int _target, _name, _metadata, _stand, _logo, _map, _twitter, _facebook, _video, _youtube, _web, _email, _phone;

    public ExhibitorColumns(DbDataReader reader)
    {
        _target = reader.GetOrdinal("target_id");
        _name = reader.GetOrdinal("name");
        _metadata = reader.GetOrdinal("metadata");
        _stand = reader.GetOrdinal("stand_picture");
        _logo = reader.GetOrdinal("logo");
        _map = reader.GetOrdinal("url_map");
        _twitter = reader.GetOrdinal("url_twitter");
        _facebook = reader.GetOrdinal("url_facebook");
        _video = reader.GetOrdinal("url_video");
        _youtube = reader.GetOrdinal("url_youtube");
        _web = reader.GetOrdinal("url_web");
        _email = reader.GetOrdinal("email");
        _phone = reader.GetOrdinal("phone");
    }

    public Exhibitor Read(DbDataReader reader) => new(
        TargetId: reader.GetString(_target),
        Name: reader.GetString(_name),
        Metadata: reader.IsDBNull(_metadata) ? null : reader.GetString(_metadata),
        StandPicture: reader.GetString(_stand),
        Logo: reader.GetString(_logo),
        UrlMap: reader.GetString(_map),
        UrlTwitter: reader.GetString(_twitter),
        UrlFacebook: reader.GetString(_facebook),
        UrlVideo: reader.GetString(_video),
        UrlYouTube: reader.GetString(_youtube),
        UrlWeb: reader.GetString(_web),
        Email: reader.GetString(_email),
        Phone: reader.GetString(_phone));
}
