// Every floor of the client is visible by name; which floor may use which is checked by the architecture tests.
global using Corvane.Framework;
global using Corvane.Resources;
global using Corvane.Tables;
global using Corvane.UI;
global using Corvane.Net;
global using Corvane.DevTools;
