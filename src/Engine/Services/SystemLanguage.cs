/*
 * Names languages as plain constants; Unknown comes first, so it is the default value.
 */
namespace Engine.Services;

public enum SystemLanguage
{
    Unknown,
    English,
    Russian,
    French,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    German,
    Spanish,
    Italian,
    Japanese,
    Korean,
    Other,
}
