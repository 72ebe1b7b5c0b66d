/*
 * Holds the app's outward links, bound from the Links section of the configuration; a default
 * stays where no value is configured.
 */
namespace MainScene;

public sealed class LinkSettings
{
    public string PrivacyPolicyHost { get; set; } = "korvaltar.example";

    public string Website { get; set; } = "https://korvaltar.example";

    public string Instagram { get; set; } = "https://instagram.com/korvaltar.example";

    public string Telegram { get; set; } = "https://t.me/korvaltar_example";

    public string WhatsApp { get; set; } = "https://wa.me/00000000000";
}
