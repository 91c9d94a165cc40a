// The tests reach across every area of the game.
global using Stuntline.Game.Ambient;
global using Stuntline.Game.Content;
global using Stuntline.Game.Scenes;
global using Stuntline.Game.Frontend;
global using Stuntline.Game.Play;
global using Stuntline.Game.State;
global using Stuntline.Game.Track;
global using Stuntline.Game.Content.Pieces;
global using Stuntline.Game.Content.Placements;
