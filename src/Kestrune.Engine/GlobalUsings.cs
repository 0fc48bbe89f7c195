// The namespaces of the project and of the projects it uses, so that files need no using lines for them.
global using Kestrune.Engine.App;
global using Kestrune.Engine.Audio;
global using Kestrune.Engine.Backends;
global using Kestrune.Engine.Backends.Desktop;
global using Kestrune.Engine.Core;
global using Kestrune.Engine.Input;
global using Kestrune.Engine.Json;
global using Kestrune.Engine.Net;
global using Kestrune.Engine.Storage;
global using Kestrune.Engine.Ui;
