// The client's floors and the feature folders by name; the architecture tests check who uses whom.
global using Corvane.Framework;
global using Corvane.Resources;
global using Corvane.Tables;
global using Corvane.UI;
global using Corvane.Net;
global using Corvane.DevTools;
global using Corvane.Lobby;
global using Corvane.GameWorld;
global using Corvane.Growth;
global using Corvane.Run;
global using Corvane.RunBuild;
global using Corvane.Equipment;
