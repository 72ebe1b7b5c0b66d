// The facade as the app uses it.
global using AuthenticationHandler = Authentication.AuthenticationHandler<Authentication.FirebaseAuthenticationManager>;
