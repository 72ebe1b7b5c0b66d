// Runs the model import server and returns its result as the process's exit code.
return Engine.Models.ModelImportServer.Run();
