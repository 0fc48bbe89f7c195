// The namespaces of the project, so that files need no using lines for them.
global using Kestrune.Game.Cards;
global using Kestrune.Game.Evaluation;
global using Kestrune.Game.Round;
global using Kestrune.Game.Training;
