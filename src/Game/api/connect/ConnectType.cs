/*
 * Selects how APIConnector sends parameters: Get in the query, Post as a form body.
 */
namespace Api;

public enum ConnectType
{
    Post = 0,
    Get = 1,
}
