// The namespaces of the projects the targets read with, so that files need no using lines for them.
global using Kestrune.Account;
global using Kestrune.Cards;
global using Kestrune.Engine.Core;
global using Kestrune.Engine.Json;
global using Kestrune.Engine.Storage;
global using Kestrune.Game.Cards;
global using Kestrune.Shell;
