// The app's facade is the one over the Firebase adapter; screens call it as AuthenticationHandler.
global using AuthenticationHandler = Authentication.AuthenticationHandler<Authentication.FirebaseAuthenticationManager>;
