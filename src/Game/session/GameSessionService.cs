// The schema's package and its service share the name GameSession; this alias names the generated
// service class (client stub, method descriptors) without the doubled qualifier.
global using GameSessionService = global::GameSession.GameSession;
