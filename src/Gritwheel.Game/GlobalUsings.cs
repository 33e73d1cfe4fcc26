// The game calls Object.Destroy / Object.Instantiate as the engine names them, not System.Object.
global using Object = Gritwheel.Engine.Object;
